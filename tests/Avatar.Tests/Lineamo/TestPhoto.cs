using StbImageSharp;
using StbImageWriteSharp;

namespace Avatar.Tests.Lineamo;

/// <summary>An RGB photo in memory, with the edits the face tests make to portraits.</summary>
internal sealed class TestPhoto
{
    public TestPhoto(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public static TestPhoto Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        return new TestPhoto(image.Width, image.Height, image.Data);
    }

    public byte[] Png()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    public byte[] Jpeg(int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }

    public string Save(string folder, string name, bool jpeg = false)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, jpeg ? Jpeg() : Png());
        return path;
    }

    /// <summary>Bilinear resampling to <paramref name="scale"/> times the size.</summary>
    public TestPhoto Resized(double scale)
    {
        var w = (int)Math.Round(Width * scale);
        var h = (int)Math.Round(Height * scale);
        return Map(w, h, (x, y) => ((x + 0.5) / scale - 0.5, (y + 0.5) / scale - 0.5));
    }

    public TestPhoto Mirrored() => Map(Width, Height, (x, y) => (Width - 1 - x, y));

    /// <summary>Turned by <paramref name="degrees"/> about the centre (clockwise on screen), same size, edges repeated.</summary>
    public TestPhoto Rotated(double degrees)
    {
        var a = degrees * Math.PI / 180;
        double cx = (Width - 1) / 2.0, cy = (Height - 1) / 2.0, c = Math.Cos(a), s = Math.Sin(a);
        return Map(Width, Height, (x, y) => (cx + (x - cx) * c + (y - cy) * s, cy - (x - cx) * s + (y - cy) * c));
    }

    /// <summary>Turned by a quarter clockwise: what a phone held upright stores before its orientation tag.</summary>
    public TestPhoto QuarterTurnedClockwise() => Map(Height, Width, (x, y) => (y, Height - 1 - x));

    /// <summary>Pastes a drawn face on a skin-coloured disc: eyes, brows, nose and mouth, the kind of badge a detector takes for a face.</summary>
    public TestPhoto WithFaceLikeDisc(double cx, double cy, double radius)
    {
        var rgb = (byte[])Rgb.Clone();
        bool Ellipse(double u, double v, double ex, double ey, double rx, double ry) =>
            Math.Pow((u - ex) / rx, 2) + Math.Pow((v - ey) / ry, 2) < 1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                double u = (x - cx) / radius, v = (y - cy) / radius;
                if (u * u + v * v > 1)
                    continue;
                (byte R, byte G, byte B) p = (200, 160, 130);
                if (Ellipse(u, v, -0.38, -0.15, 0.2, 0.1) || Ellipse(u, v, 0.38, -0.15, 0.2, 0.1)) p = (40, 30, 30);
                else if (Ellipse(u, v, -0.38, -0.38, 0.25, 0.06) || Ellipse(u, v, 0.38, -0.38, 0.25, 0.06)) p = (60, 40, 30);
                else if (Ellipse(u, v, 0, 0.5, 0.32, 0.09)) p = (120, 40, 40);
                else if (Ellipse(u, v, 0.06, 0.15, 0.05, 0.2)) p = (150, 110, 90);
                var i = (y * Width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = p;
            }
        return new TestPhoto(Width, Height, rgb);
    }

    /// <summary>The JPEG with an Exif block right after its start marker whose orientation tag is <paramref name="orientation"/>.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        byte[] exif =
        [
            0xFF, 0xE1, 0, 34, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // big-endian TIFF header, IFD0 at 8
            0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, // one entry: orientation, SHORT
            0, 0, 0, 0,
        ];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    /// <summary>A grey, blue-tinted copy of the square at (x, y) of side <paramref name="side"/>, pasted at (toX, toY).</summary>
    public TestPhoto WithBlueCopy(int x, int y, int side, int toX, int toY)
    {
        var rgb = (byte[])Rgb.Clone();
        for (var j = 0; j < side; j++)
            for (var i = 0; i < side; i++)
            {
                var (r, g, b) = Pixel(x + i, y + j);
                var grey = (r + g + b) / 3;
                var to = ((toY + j) * Width + toX + i) * 3;
                (rgb[to], rgb[to + 1], rgb[to + 2]) = ((byte)(grey / 3), (byte)(grey / 2), (byte)grey);
            }
        return new TestPhoto(Width, Height, rgb);
    }

    /// <summary>The square at (x, y) of side <paramref name="side"/> blurred (Gaussian, <paramref name="sigma"/> pixels).</summary>
    public TestPhoto WithBlur(int x, int y, int side, double sigma)
    {
        var radius = (int)Math.Ceiling(sigma * 3);
        var kernel = Enumerable.Range(-radius, 2 * radius + 1).Select(d => Math.Exp(-d * d / (2 * sigma * sigma))).ToArray();
        var sum = kernel.Sum();
        double Blur(Func<int, double> at) => kernel.Select((k, i) => k * at(i - radius)).Sum() / sum;
        var across = new double[Width * Height * 3];
        for (var j = 0; j < Height; j++)
            for (var i = 0; i < Width; i++)
                for (var c = 0; c < 3; c++)
                    across[(j * Width + i) * 3 + c] = Blur(d => Rgb[(j * Width + Math.Clamp(i + d, 0, Width - 1)) * 3 + c]);
        var rgb = (byte[])Rgb.Clone();
        for (var j = y; j < y + side; j++)
            for (var i = x; i < x + side; i++)
                for (var c = 0; c < 3; c++)
                    rgb[(j * Width + i) * 3 + c] = (byte)Math.Round(Blur(d => across[(Math.Clamp(j + d, 0, Height - 1) * Width + i) * 3 + c]));
        return new TestPhoto(Width, Height, rgb);
    }

    /// <summary>Every pixel darkened and warmed (red kept most, blue least): a light-skinned portrait made a dark-skinned one.</summary>
    public TestPhoto WithDarkerSkin()
    {
        var rgb = new byte[Rgb.Length];
        for (var i = 0; i < Rgb.Length; i += 3)
        {
            rgb[i] = (byte)(Rgb[i] * 0.50);
            rgb[i + 1] = (byte)(Rgb[i + 1] * 0.37);
            rgb[i + 2] = (byte)(Rgb[i + 2] * 0.30);
        }
        return new TestPhoto(Width, Height, rgb);
    }

    /// <summary>
    /// The mouth's opening, an ellipse at (cx, cy) with the given half axes, painted over in a lip colour with a darker
    /// seam along its middle: the same face with its lips closed.
    /// </summary>
    public TestPhoto WithMouthClosed(double cx, double cy, double halfWidth, double halfHeight)
    {
        var rgb = (byte[])Rgb.Clone();
        for (var y = (int)(cy - halfHeight - 1); y <= cy + halfHeight + 1; y++)
            for (var x = (int)(cx - halfWidth - 1); x <= cx + halfWidth + 1; x++)
            {
                double u = (x - cx) / halfWidth, v = (y - cy) / halfHeight;
                if (u * u + v * v > 1)
                    continue;
                var i = (y * Width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = Math.Abs(y - cy) < 1 ? ((byte)120, (byte)58, (byte)60) : ((byte)184, (byte)104, (byte)104);
            }
        return new TestPhoto(Width, Height, rgb);
    }

    /// <summary>A wide-open mouth painted at (cx, cy): dark inside, the upper teeth a light band across its top.</summary>
    public TestPhoto WithMouthOpened(double cx, double cy, double halfWidth, double halfHeight)
    {
        var rgb = (byte[])Rgb.Clone();
        for (var y = (int)(cy - halfHeight - 1); y <= cy + halfHeight + 1; y++)
            for (var x = (int)(cx - halfWidth - 1); x <= cx + halfWidth + 1; x++)
            {
                double u = (x - cx) / halfWidth, v = (y - cy) / halfHeight;
                if (u * u + v * v > 1)
                    continue;
                var i = (y * Width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = v < -0.3 ? ((byte)236, (byte)232, (byte)224) : ((byte)70, (byte)28, (byte)34);
            }
        return new TestPhoto(Width, Height, rgb);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    // Each output pixel samples the source at the given position, bilinearly, clamped to the edges.
    private TestPhoto Map(int width, int height, Func<int, int, (double X, double Y)> source)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (sx, sy) = source(x, y);
                sx = Math.Clamp(sx, 0, Width - 1);
                sy = Math.Clamp(sy, 0, Height - 1);
                int x0 = (int)sx, y0 = (int)sy, x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
                double fx = sx - x0, fy = sy - y0;
                for (var c = 0; c < 3; c++)
                {
                    double At(int xx, int yy) => Rgb[(yy * Width + xx) * 3 + c];
                    var v = (At(x0, y0) * (1 - fx) + At(x1, y0) * fx) * (1 - fy) + (At(x0, y1) * (1 - fx) + At(x1, y1) * fx) * fy;
                    rgb[(y * width + x) * 3 + c] = (byte)Math.Round(v);
                }
            }
        return new TestPhoto(width, height, rgb);
    }
}
