/*
 * Builds a small GLB in memory, so the tests need no model on disk. SkinnedQuad passes each array
 * to its local Add function, which appends the bytes to one buffer, records a view and an
 * accessor, and returns the accessor's index for use in the JSON. Every Add call must precede the
 * JSON, because the text embeds the finished lists and the buffer length. Glb then wraps JSON and
 * buffer in the binary container. Loader and template tests assert on these exact numbers, so a
 * change here changes their expectations.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A hand-built binary glTF: a skinned quad with one morph target, two joints and a clip.</summary>
internal static class GlbFixture
{
    public static byte[] SkinnedQuad()
    {
        var bin = new MemoryStream();
        var views = new List<string>();
        var accessors = new List<string>();

        // Gives each array its own buffer view. The extra text is pasted straight after the type,
        // so it must start with a comma; a target of 0 leaves the field out.
        int Add<T>(T[] data, string type, int componentType, string? extra = null, int target = 0) where T : struct
        {
            // glTF wants accessor data aligned to its component size. Padding to 4 before the
            // offset is recorded covers every component type used here.
            while (bin.Length % 4 != 0)
                bin.WriteByte(0);
            byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            views.Add($"{{\"buffer\":0,\"byteOffset\":{bin.Length},\"byteLength\":{bytes.Length}{(target > 0 ? $",\"target\":{target}" : "")}}}");
            bin.Write(bytes);
            // Counts elements, not components or bytes: six ushort indices give 6 * 2 / 2 = 6,
            // sixteen ushort joints give 32 / (2 * 4) = 4, and two matrices give 128 / 64 = 2.
            int count = type switch { "SCALAR" => data.Length * Marshal.SizeOf<T>() / ComponentSize(componentType), "VEC2" => bytes.Length / 8, "VEC3" => bytes.Length / 12, "VEC4" => bytes.Length / (ComponentSize(componentType) * 4), _ => bytes.Length / 64 };
            accessors.Add($"{{\"bufferView\":{views.Count - 1},\"componentType\":{componentType},\"count\":{count},\"type\":\"{type}\"{extra ?? ""}}}");
            return accessors.Count - 1;
        }

        // A quad 1 wide and 2 high. glTF requires min and max on positions, and they are written
        // by hand, so they must be kept in step with the vertices. 5126 means float and 5123
        // unsigned short; 34962 marks vertex data and 34963 indices.
        int pos = Add(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0), new Vector3(0, 2, 0) }, "VEC3", 5126, ",\"min\":[0,0,0],\"max\":[1,2,0]", 34962);
        int nrm = Add(new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, "VEC3", 5126, null, 34962);
        int uv = Add(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, "VEC2", 5126, null, 34962);
        // Four slots per vertex: vertices 0 and 1 follow joint 0, vertices 2 and 3 follow joint 1.
        // The numbers index the skin's joints list, not the nodes.
        int joints = Add(new ushort[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 }, "VEC4", 5123, null, 34962);
        int weights = Add(new[] { new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0) }, "VEC4", 5126, null, 34962);
        int idx = Add(new ushort[] { 0, 1, 2, 0, 2, 3 }, "SCALAR", 5123, null, 34963);
        // Morph data is an offset per vertex; only vertex 2 moves, up by 1.
        int morph = Add(new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero }, "VEC3", 5126, ",\"min\":[0,0,0],\"max\":[0,1,0]");
        // Bone1 rests at y = 1, so its inverse bind shifts by -1. System.Numerics stores the
        // translation in the last row, which in memory is where glTF's column-major layout expects
        // it, so no transpose is needed.
        Matrix4x4 ibm1 = Matrix4x4.CreateTranslation(0, -1, 0);
        int ibm = Add(new[] { Matrix4x4.Identity, ibm1 }, "MAT4", 5126);
        int times = Add(new[] { 0f, 1f }, "SCALAR", 5126, ",\"min\":[0],\"max\":[1]");
        // Bone1's height goes from 1 to 3 over one second, so it is 2 at the half.
        int moves = Add(new[] { new Vector3(0, 1, 0), new Vector3(0, 3, 0) }, "VEC3", 5126);
        // With a single morph target there is one weight per key time; more targets would need
        // more values per key.
        int weightKeys = Add(new[] { 0f, 1f }, "SCALAR", 5126);

        // With three dollar signs, single and double braces are plain JSON and only triple braces
        // insert a value. Nodes are referred to by position: Root 0, Body 1, Bone0 2, Bone1 3.
        // Both the skin's joints and the animation targets depend on that order.
        string json = $$$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [0]}],
          "nodes": [
            {"name": "Root", "children": [1, 2]},
            {"name": "Body", "mesh": 0, "skin": 0},
            {"name": "Bone0", "children": [3]},
            {"name": "Bone1", "translation": [0, 1, 0]}
          ],
          "meshes": [{
            "name": "Quad",
            "extras": {"targetNames": ["Smile"]},
            "primitives": [{
              "attributes": {"POSITION": {{{pos}}}, "NORMAL": {{{nrm}}}, "TEXCOORD_0": {{{uv}}}, "JOINTS_0": {{{joints}}}, "WEIGHTS_0": {{{weights}}}},
              "indices": {{{idx}}},
              "material": 0,
              "targets": [{"POSITION": {{{morph}}}}]
            }]
          }],
          "materials": [{"name": "Skin", "pbrMetallicRoughness": {"baseColorFactor": [1, 0.5, 0.25, 1]}}],
          "skins": [{"joints": [2, 3], "inverseBindMatrices": {{{ibm}}}, "skeleton": 2}],
          "animations": [{
            "name": "Wave",
            "channels": [{"sampler": 0, "target": {"node": 3, "path": "translation"}}, {"sampler": 1, "target": {"node": 1, "path": "weights"}}],
            "samplers": [{"input": {{{times}}}, "output": {{{moves}}}}, {"input": {{{times}}}, "output": {{{weightKeys}}}}]
          }],
          "buffers": [{"byteLength": {{{Pad4(bin.Length)}}}}],
          "bufferViews": [{{{string.Join(",", views)}}}],
          "accessors": [{{{string.Join(",", accessors)}}}]
        }
        """;
        return Glb(json, bin.ToArray());
    }

    /// <summary>
    /// Bytes per component for glTF's type codes; anything not listed counts as 4, which suits the
    /// floats used here.
    /// </summary>
    private static int ComponentSize(int componentType) => componentType switch { 5123 => 2, 5121 => 1, _ => 4 };

    /// <summary>
    /// Rounds up to a multiple of 4: 5 gives 8, while 8 stays 8 and 0 stays 0.
    /// </summary>
    private static long Pad4(long n) => (n + 3) / 4 * 4;

    /// <summary>
    /// Lays out a 12-byte header, then a JSON chunk and a binary chunk, each led by 8 bytes of
    /// length and type. BinaryWriter is little-endian, as the format demands.
    /// </summary>
    private static byte[] Glb(string json, byte[] bin)
    {
        byte[] j = Encoding.UTF8.GetBytes(json);
        int jl = (int)Pad4(j.Length), bl = (int)Pad4(bin.Length);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total covers the header itself, both chunk headers and the padding.
        w.Write((uint)(12 + 8 + jl + 8 + bl));
        w.Write((uint)jl);
        w.Write(0x4E4F534Au);
        w.Write(j);
        // JSON is padded with spaces so that it still parses; the binary chunk is padded with
        // zeros.
        for (int i = j.Length; i < jl; i++)
            w.Write((byte)' ');
        w.Write((uint)bl);
        w.Write(0x004E4942u);
        w.Write(bin);
        for (int i = bin.Length; i < bl; i++)
            w.Write((byte)0);
        return ms.ToArray();
    }
}
