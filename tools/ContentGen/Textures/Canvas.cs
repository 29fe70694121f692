/*
 * Keeps an image as floats while it is painted and converts it to 8-bit PNG at the end. Values may
 * leave 0..1 in between, because only ToPng clamps them, and it does so on a copy. Smooth, Noise
 * and Hash are pure functions that need no canvas.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace ContentGen.Textures;

/// <summary>An RGBA image in floats (0..1), row 0 at the top, written as PNG.</summary>
internal sealed class Canvas
{
    public Canvas(int width, int height, Vector4 fill = default)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
        Array.Fill(Pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }
    public Vector4[] Pixels { get; }

    /// <summary>
    /// Rows lie one after another, so an x past the edge reaches the next row instead of failing:
    /// at width 4, (4, 0) is (0, 1).
    /// </summary>
    public Vector4 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Calls f for every pixel with its centre in uv (0..1, v down) and replaces the pixel.</summary>
    public Canvas Paint(Func<float, float, Vector4, Vector4> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Sampling at centres keeps uv off the borders: width 4 gives 0.125, 0.375, 0.625
                // and 0.875.
                float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height;
                this[x, y] = f(u, v, this[x, y]);
            }
        return this;
    }

    public byte[] ToPng()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Vector4.Clamp(Pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(p.X * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(p.Y * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(p.Z * 255);
            bytes[i * 4 + 3] = (byte)MathF.Round(p.W * 255);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToPng());
    }

    /// <summary>
    /// With e0 above e1 the ramp falls instead of rising. The two must differ, or the division has
    /// no usable result.
    /// </summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Deterministic value noise in 0..1.</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        // Floor, unlike a plain cast, keeps cells even below zero: -0.3 lies in cell -1 at
        // fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The products are meant to wrap. Only 24 bits are kept at the end because a float
            // holds them exactly, so the result runs from 0 to 1 inclusive.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
