/*
 * Draws triangles into a square Canvas with a depth buffer. Draw rotates, shades and projects each
 * triangle, then Fill tests the pixel centres it covers and writes colour and depth. Both buffers
 * last across Draw calls, so meshes can hide one another, provided the calls use the same centre
 * and view. Translucent triangles blend with what is already there and also write depth, so
 * whatever should show through them must be drawn first.
 */
using System.Numerics;
using ContentGen.Geometry;

namespace ContentGen.Textures;

/// <summary>A small depth-buffered software renderer for option icons and previews (orthographic, front view).</summary>
internal sealed class Rasterizer
{
    /// <summary>
    /// Depth per pixel, indexed like Image.Pixels. Larger is nearer, so negative infinity lets the
    /// first triangle through.
    /// </summary>
    private readonly float[] _depth;

    public Rasterizer(int size, Vector4 background)
    {
        Image = new Canvas(size, size, background);
        _depth = new float[size * size];
        Array.Fill(_depth, float.NegativeInfinity);
    }

    public Canvas Image { get; }

    /// <summary>
    /// Draws the mesh seen from +Z, with the square window centred at centre and halfSize wide. With a texture, each
    /// pixel takes the texture at its interpolated uv (top-down) instead of the colour.
    /// </summary>
    public void Draw(MeshData mesh, Vector3 centre, float halfSize, Func<int, Vector4> colour, Vector3[]? positions = null,
        Quaternion? view = null, Func<string, bool>? submeshes = null, Canvas? texture = null)
    {
        // Replacement positions, such as a posed copy, must keep the mesh's vertex order, since
        // indices and uvs still come from the mesh.
        var pos = positions ?? mesh.Positions.ToArray();
        var rot = view ?? Quaternion.Identity;
        int n = Image.Width;
        var light = Vector3.Normalize(new Vector3(0.4f, 0.6f, 1f));
        Vector3 Project(Vector3 p)
        {
            var q = Vector3.Transform(p - centre, rot);
            // Y is flipped because row 0 is at the top. With 256 pixels and halfSize 1, a point
            // 0.5 right of and 0.5 above the centre lands at (192, 64). Z stays in model units for
            // the depth test.
            return new Vector3((q.X / halfSize * 0.5f + 0.5f) * n, (0.5f - q.Y / halfSize * 0.5f) * n, q.Z);
        }
        foreach (var (material, idx) in mesh.Submeshes)
            for (int t = 0; t + 2 < idx.Count && (submeshes == null || submeshes(material)); t += 3)
            {
                int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
                var wa = Vector3.Transform(pos[ia], rot); var wb = Vector3.Transform(pos[ib], rot); var wc = Vector3.Transform(pos[ic], rot);
                var normal = Vector3.Cross(wb - wa, wc - wa);
                // A triangle without area has no direction, and normalizing it would give NaN.
                if (normal.LengthSquared() < 1e-20f) continue;
                normal = Vector3.Normalize(normal);
                // The first corner's colour serves the whole triangle. With a texture only its
                // alpha still counts, for the back-face test below.
                var c = colour(ia);
                // Glass shows the side that faces the viewer, once; its back would tint what is behind it again.
                if (normal.Z < 0 && c.W < 0.999f) continue;
                // Ranges from 0.35 facing away from the light to 1 facing it; a triangle facing
                // the viewer gets about 0.88.
                float shade = 0.35f + 0.65f * MathF.Max(0, Vector3.Dot(normal, light));
                if (normal.Z < 0) shade *= 0.5f; // back faces of open shells
                var col = new Vector4(c.X * shade, c.Y * shade, c.Z * shade, c.W);
                Func<float, float, float, Vector4>? texel = null;
                if (texture != null)
                {
                    var (ua, ub, uc) = (mesh.Uvs[ia], mesh.Uvs[ib], mesh.Uvs[ic]);
                    texel = (w0, w1, w2) =>
                    {
                        var uv = ua * w0 + ub * w1 + uc * w2;
                        // A uv of exactly 1 would index one past the last texel, so it is clamped;
                        // uvs outside 0..1 take the edge texel and do not repeat.
                        var t = texture[Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1), Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1)];
                        return new Vector4(t.X * shade, t.Y * shade, t.Z * shade, 1);
                    };
                }
                Fill(Project(pos[ia]), Project(pos[ib]), Project(pos[ic]), col, texel);
            }
    }

    private void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 col, Func<float, float, float, Vector4>? texel = null)
    {
        int n = Image.Width;
        // The box is cut to the image, so a triangle wholly outside leaves the loops empty.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding, so back faces fill too.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                // At equal depth the earlier triangle stays, which also keeps a shared edge from
                // being blended twice.
                if (z <= _depth[i]) continue;
                _depth[i] = z;
                var dst = Image.Pixels[i];
                // Blending goes towards an opaque colour: white at alpha 0.25 over opaque black
                // gives 0.25 grey, still opaque.
                Image.Pixels[i] = texel != null ? texel(w0, w1, w2) : col.W >= 0.999f ? col : Vector4.Lerp(dst, new Vector4(col.X, col.Y, col.Z, 1), col.W);
            }
    }
}
