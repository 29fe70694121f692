namespace Engine;

/// <summary>
/// A piece of one submesh small enough for 16-bit indices: the source vertices it uses, in order, and its
/// triangles as indices into that list.
/// </summary>
internal sealed record MeshChunk(int Submesh, int[] SourceVertices, ushort[] Indices);
