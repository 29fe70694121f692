/*
 * Draws every name from LanguageNames in black on white and looks for glyphs that are absent or
 * replaced by a fallback box. After two frames it combines two sources: the renderer's last draw
 * commands, checked against its glyph atlas, and a captured picture, checked character by
 * character through Ink. Atlas and ink problems are collected in a list and asserted at the end,
 * so one run reports them together. FontLibrary is static, so it is reset before and after.
 */
using System.Numerics;
using Engine.Tests.UI.Text;
using Engine.UI;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using TestSupport;

namespace Engine.Tests.UI.Rendering;

/// <summary>Windowed: draws the 17 language names and checks every glyph drew ink of its own (needs a display).</summary>
public sealed class LanguageRenderingTests : EngineTest
{
    [WindowFact]
    public void Every_language_name_draws_real_glyphs_not_missing_glyph_boxes()
    {
        FontLibrary.Reset();
        using var host = new WindowTestHost(800, 600, "languages");
        try
        {
            var (labels, renderer) = host.Invoke(() =>
            {
                var canvas = UIBuilder.Canvas("Canvas", new Vector2(800, 600));
                UIBuilder.Panel(canvas.Transform, "Background", Color.White).RectTransform.Stretch();
                var list = new List<Label>();
                for (int i = 0; i < LanguageNames.All.Length; i++)
                {
                    var (code, name) = LanguageNames.All[i];
                    // Two columns 390 apart and rows 64 apart. The last name, index 16, lands in
                    // the left column at y 10 + 64 * 8 = 522 and ends at 562, inside the 600 high
                    // window.
                    var l = UIBuilder.Label(canvas.Transform, name, 26).At(20 + 390 * (i % 2), 10 + 64 * (i / 2), 370, 40);
                    l.Color = Color.Black;
                    list.Add(l);
                }
                return (list, UIRenderer.Install());
            });
            host.StepFrames(2);

            var shot = host.Capture();
            var failures = host.Invoke(() =>
            {
                var problems = new List<string>();
                // Building the labels must have registered their text, and each code point must
                // have found a face.
                Assert.Empty(FontLibrary.MissingCodepoints);
                foreach (var cmd in renderer.LastCommands.Where(c => c.Kind == UIDrawKind.Glyph))
                    if (!renderer.AtlasHas(cmd.Face, cmd.Codepoint)) problems.Add($"U+{cmd.Codepoint:X4} is not in its atlas");
                Assert.DoesNotContain(renderer.LastCommands, c => c.Kind == UIDrawKind.Outline);

                foreach (var label in labels)
                {
                    // Shapes are compared within one label only, keyed by code point.
                    var masks = new Dictionary<int, string>();
                    // Characters that are not visible are skipped, since they would be reported as
                    // having drawn nothing.
                    foreach (var ch in label.TextInfo.Characters.Where(c => c.IsVisible))
                    {
                        var mask = Ink(shot, ch.ScreenRect);
                        // The second branch looks for a different code point with an identical
                        // picture. With no match FirstOrDefault gives a default pair whose Value
                        // is null, which the pattern rejects. Hangul passes the 0x2E80 bound as
                        // well: 한 is U+D55C.
                        if (!mask.Contains('#')) problems.Add($"'{label.Text}': U+{ch.Codepoint:X4} drew nothing");
                        else if (ch.Codepoint >= 0x2E80 && masks.FirstOrDefault(m => m.Key != ch.Codepoint && m.Value == mask) is { Value: not null } same)
                            problems.Add($"'{label.Text}': U+{ch.Codepoint:X4} looks the same as U+{same.Key:X4} (a fallback box)");
                        // Different CJK characters never share a shape, while fallback glyphs all do. (Latin 'I' and
                        // 'l' may, so Latin relies on the atlas check above.)
                        if (ch.Codepoint >= 0x2E80) masks.TryAdd(ch.Codepoint, mask);
                    }
                }
                return problems;
            });
            Assert.Empty(failures);
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
            FontLibrary.Reset();
        }
    }

    // A character's cell as a string of '#' (dark) and '.' pixels.
    private static string Ink(FrameCapture shot, Rect cell)
    {
        var sb = new System.Text.StringBuilder();
        // The first and last pixel columns are left out so that ink from a neighbouring character
        // does not count. A pixel is dark when its channels sum to less than 384, the midpoint
        // between black and white.
        for (int y = (int)cell.Y; y < (int)(cell.Y + cell.Height); y++)
            for (int x = (int)cell.X + 1; x < (int)(cell.X + cell.Width) - 1; x++)
            {
                var c = shot.GetPixel(x, y);
                sb.Append(c.R + c.G + c.B < 3 * 128 ? '#' : '.');
            }
        return sb.ToString();
    }
}
