/*
 * Rebuilds one face of a collection as a file of its own. A collection starts with a 12-byte
 * header and a list of offsets, each leading to a face's table directory, whose entries locate
 * tables by their position in the whole file. ExtractFace checks these ranges through ReadOffset
 * and Need, then copies directory and tables and points each entry at its new place. Ranges
 * outside the data raise InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>Pulls one face out of a TrueType collection (.ttc) into a standalone TrueType file.</summary>
/// <remarks>raylib reads only single-face files: given a collection it silently falls back to its built-in font.</remarks>
internal static class FontCollection
{
    private const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..])) : 1;

    /// <summary>Copies the tables of face <paramref name="faceIndex"/> into a new file with rewritten offsets.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        if (!IsCollection(data))
            throw new InvalidDataException("The font data is not a TrueType collection (no 'ttcf' header).");
        int faces = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"The collection has {faces} faces; face {faceIndex} does not exist.");

        // The offset of face 2 sits at byte 12 + 4 * 2 = 20.
        int dirOffset = ReadOffset(data, 12 + 4 * faceIndex);
        Need(data, dirOffset, 12);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(dirOffset + 4)..]);
        Need(data, dirOffset + 12, 16 * numTables);

        int headerSize = 12 + 16 * numTables;
        var tables = new (int Record, int Offset, int Length)[numTables];
        long total = headerSize;
        // This pass checks all tables and adds up their padded lengths before the output is
        // allocated.
        for (int i = 0; i < numTables; i++)
        {
            int rec = dirOffset + 12 + 16 * i;
            int off = ReadOffset(data, rec + 8);
            int len = ReadOffset(data, rec + 12);
            Need(data, off, len);
            tables[i] = (rec, off, len);
            total += Pad4(len);
        }

        var output = new byte[checked((int)total)];
        // Copies tags, checksums and lengths unchanged; the loop below rewrites only the offsets.
        data.Slice(dirOffset, headerSize).CopyTo(output);
        int cursor = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (_, off, len) = tables[i];
            data.Slice(off, len).CopyTo(output.AsSpan(cursor));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)cursor);
            // With ten tables the first lands at 12 + 160 = 172; if it is 54 bytes long, the next
            // starts at 172 + 56 = 228 and the gap stays zero.
            cursor += Pad4(len);
        }
        return output;
    }

    private static int Pad4(int n) => (n + 3) & ~3;

    private static int ReadOffset(ReadOnlySpan<byte> data, int at)
    {
        Need(data, at, 4);
        uint v = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (v > int.MaxValue) throw new InvalidDataException("Font table offset out of range.");
        return (int)v;
    }

    private static void Need(ReadOnlySpan<byte> data, int offset, int length)
    {
        // Added as long, since the sum of two large ints could wrap negative and pass the test.
        if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            throw new InvalidDataException("The font file is truncated or its table directory is damaged.");
    }
}
