using Engine;
using Engine.UI.Widgets;

namespace App.Tests;

/// <summary>Reads a saved screenshot: which shown characters of some labels drew no ink (a glyph the atlas lacks).</summary>
internal static class ScreenInk
{
    /// <summary>The characters (as "label: U+XXXX") whose box holds no pixel that differs from the box's corner.</summary>
    public static List<string> Blank(string png, IEnumerable<Label> labels)
    {
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(png)), $"{png} is no image");
        var blank = new List<string>();
        foreach (var label in labels)
            foreach (var ch in label.TextInfo.Characters.Where(c => c.IsVisible && !char.IsWhiteSpace((char)c.Codepoint)))
            {
                var r = ch.ScreenRect;
                var background = At(shot, (int)r.XMin, (int)r.YMin);
                var inked = false;
                for (var y = (int)r.YMin; y < (int)r.YMax && !inked; y++)
                    for (var x = (int)r.XMin; x < (int)r.XMax && !inked; x++)
                        inked = Distance(At(shot, x, y), background) > 60;
                if (!inked)
                    blank.Add($"{label.Text}: U+{ch.Codepoint:X4}");
            }
        return blank;
    }

    // Top-left origin, as the window's; the texture keeps rows bottom-up.
    private static Color32 At(Texture2D shot, int x, int y) =>
        shot.GetPixel32(Math.Clamp(x, 0, shot.Width - 1), shot.Height - 1 - Math.Clamp(y, 0, shot.Height - 1));

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
