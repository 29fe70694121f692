/*
 * Parses a TrueType or OpenType file once, in the constructor, and afterwards answers lookups from
 * two structures: _glyphOf maps a codepoint to a glyph index, and _advances maps that index to a
 * width. The order of reading matters: hhea gives the number of width records to expect in hmtx,
 * and maxp gives the glyph count that helps size _advances and bounds the character map. Table
 * checks a table's place and minimum length before handing it out. Advance times Scale gives a
 * width in pixels.
 */
using System.Buffers.Binary;

namespace Engine.UI.Text;

/// <summary>The metrics of one TrueType face read from its tables: which codepoints it covers and how wide they are.</summary>
/// <remarks>Layout uses these numbers directly, so text measures the same with and without a window.
/// Pixel scale follows the rasteriser: a font size is the height from descender to ascender.</remarks>
internal sealed class FontFace
{
    /// <summary>
    /// Holds only codepoints with a nonzero glyph index, so a lookup that misses yields 0, the
    /// index of the missing glyph.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;

    public string Name { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>
    /// Signed, and negative below the baseline: ascent 1900 and descent -500 make 2400 units, so a
    /// font size of 24 gives a scale of 0.01.
    /// </summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    public FontFace(string name, byte[] ttf)
    {
        Name = name;
        Data = ttf;
        var tables = ReadDirectory(ttf);
        var head = Table(tables, "head", ttf, 54);
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var hhea = Table(tables, "hhea", ttf, 36);
        Ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var maxp = Table(tables, "maxp", ttf, 6);
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        // Scale divides by the height from descent to ascent, and the widths below fall back on
        // the last record, so neither may be empty.
        if (Ascent - Descent <= 0 || longMetrics == 0)
            throw new InvalidDataException($"Font '{name}' has no usable vertical or horizontal metrics.");

        var hmtx = Table(tables, "hmtx", ttf, 4 * longMetrics);
        _advances = new ushort[Math.Max(GlyphCount, longMetrics)];
        // A font may list fewer widths than glyphs: with 5 glyphs and 3 records, glyphs 3 and 4
        // take the width of record 2. Each record has 4 bytes, with the width in the first 2.
        for (int g = 0; g < _advances.Length; g++)
            _advances[g] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * Math.Min(g, longMetrics - 1))..]);

        ReadCmap(Table(tables, "cmap", ttf, 4));
        if (_glyphOf.Count == 0)
            throw new InvalidDataException($"Font '{name}' has no Unicode character map.");
    }

    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Pixels per font unit for a font size in pixels.</summary>
    public float Scale(float pixelSize) => pixelSize / (Ascent - Descent);

    /// <summary>Advance of a codepoint in font units (the missing glyph's advance when absent).</summary>
    public int Advance(int codepoint)
    {
        int g = _glyphOf.GetValueOrDefault(codepoint);
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    private static Dictionary<string, (int Offset, int Length)> ReadDirectory(byte[] ttf)
    {
        if (ttf.Length < 12) throw new InvalidDataException("Font file too short.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(ttf);
        if (version != 0x00010000 && version != 0x74727565 /* true */ && version != 0x4F54544F /* OTTO */)
            throw new InvalidDataException("Not a TrueType or OpenType font (a collection must be extracted first).");
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        if (12 + 16 * n > ttf.Length) throw new InvalidDataException("Font table directory is truncated.");
        var d = new Dictionary<string, (int, int)>();
        for (int i = 0; i < n; i++)
        {
            var rec = ttf.AsSpan(12 + 16 * i);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            // A value beyond the int range turns negative in the cast, and Table then refuses it.
            // A tag listed twice keeps its last entry.
            d[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        return d;
    }

    private static ReadOnlySpan<byte> Table(Dictionary<string, (int Offset, int Length)> tables, string tag, byte[] ttf, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t) || t.Offset < 0 || t.Length < minLength || (long)t.Offset + t.Length > ttf.Length)
            throw new InvalidDataException($"Font table '{tag}' is missing or damaged.");
        return ttf.AsSpan(t.Offset, t.Length);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        // Starting at rank 0 means an unsupported subtable, also rank 0, is not chosen; among
        // equals the first stays.
        int best = -1, bestRank = 0;
        for (int i = 0; i < count && 4 + 8 * i + 8 <= cmap.Length; i++)
        {
            var rec = cmap[(4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset + 4 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Prefer the full-repertoire table (format 12) over the BMP one.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        // Leaves _glyphOf empty, which the constructor reports as an error.
        if (best < 0) return;
        var sub = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub); else ReadFormat4(sub);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[6..]);
        // Four parallel arrays follow the 14-byte header, with 2 spare bytes after the first.
        // Three segments give segX2 = 6 and arrays at 14, 22, 28 and 34.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        if (ranges + segX2 > s.Length) throw new InvalidDataException("Font character map (format 4) is truncated.");
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * seg)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * seg)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * seg)..]);
            int rangeAt = ranges + 2 * seg;
            int range = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            // 0xFFFF closes the table in its last segment and is not a character to map.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 65536: codepoint 0xF020 with delta 4099 gives 65571, which
                // becomes glyph 35.
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The stored offset counts from its own position in the table, so rangeAt is
                    // part of the address. With rangeAt 34, range 6 and the third codepoint of the
                    // segment, the glyph is read at 34 + 6 + 4 = 44.
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 2 > s.Length) continue;
                    g = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    // Glyph 0 means missing and must stay 0, so delta is not added to it.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < GlyphCount) _glyphOf[c] = g;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
        if (16 + 12 * groups > s.Length) throw new InvalidDataException("Font character map (format 12) is truncated.");
        for (int i = 0; i < groups; i++)
        {
            var g = s[(16 + 12 * i)..];
            long start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            // Glyphs advance in step with codepoints: a group from 65 to 90 starting at glyph 36
            // maps 65 to 36 and 90 to 61. The cap at 0x10FFFF, the last Unicode codepoint, bounds
            // the loop when the stored end is too large.
            for (long c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0 && glyph < GlyphCount) _glyphOf[(int)c] = (int)glyph;
        }
    }
}
