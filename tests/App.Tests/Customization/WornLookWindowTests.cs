/*
 * Opens the customisation screen in a real window on a default avatar, photographs it and judges
 * the pixels. Each test hands Open an edit of the save file, turns the icon pager to a category
 * with GoTo, and reads the screenshot back through Picture. Scene objects and resources are read
 * inside host.Invoke, while frames and screenshots are asked of the host and the driver from
 * outside it. The expected values come from the catalogue's own textures, so a test compares the
 * worn picture with the source art and not with a stored image. Screen points count y from the
 * bottom, but MotifAspect takes its box from the top.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using TestSupport;

namespace App.Tests.Customization;

/// <summary>
/// Windowed: what the customisation screen's avatar wears against what the catalogue and its icons promise. Needs a
/// display and skips itself without one; the screenshots are kept in "screenshots/worn".
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class WornLookWindowTests : IDisposable
{
    private readonly AppState _state = new();

    /// <summary>
    /// With a do-nothing switch, a scene change asked for by the view cannot take the test away
    /// from the screen it measures.
    /// </summary>
    public WornLookWindowTests() => CustomizationView.SwitchScene = _ => { };

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The caller owns the returned host and must dispose it, as both tests do with a using block.
    /// </summary>
    private static (WindowTestHost Host, WindowDriver Ui, CustomizationScreen.Parts Parts) Open(Gender gender, Action<SaveFile> edit)
    {
        var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, AppState.ScreenshotFolder("worn"));
        // The order matters: the language is set first, and the edited description is saved and
        // loaded again before Build, so the screen shows what survives the save file and not just
        // what the edit left in memory.
        var parts = host.Invoke(() =>
        {
            Assert.True(TextStore.SetLanguage("en-US"));
            SaveFile.Clean(false);
            var file = new SaveFile();
            AvatarDemo.UseDefault(file, AvatarTemplates.DefaultDescription(gender));
            edit(file);
            SaveFile.Save();
            Assert.True(SaveFile.Load());
            return CustomizationScreen.Build();
        });
        // Twenty frames of 0.02 s give the new screen 0.4 s to settle before anyone looks at it.
        host.StepFrames(20, 0.02f);
        return (host, ui, parts);
    }

    private static void GoTo(WindowTestHost host, CustomizationScreen.Parts parts, string category)
    {
        // A category's page number is its place in the list. The name must match exactly, since
        // FindIndex answers -1 for an unknown one.
        var page = host.Invoke(() => parts.Categories.ToList().FindIndex(c => c.Name == category));
        host.Invoke(() => parts.Icons.GoToPage(page, true));
        // This lets 0.9 s pass after the page turn, so that a screenshot taken next does not catch
        // the screen halfway.
        host.StepFrames(45, 0.02f);
    }

    // A shirt pattern's motifs keep the shape they have in the catalogue's pattern texture on the worn shirt: the
    // dots stay round and the checks square, on the chest and on a sleeve.
    [WindowTheory]
    [InlineData(Gender.Male, "upperbody_pattern_id_8")]
    [InlineData(Gender.Female, "upperbody_pattern_id_8")]
    [InlineData(Gender.Male, "upperbody_pattern_id_7")]
    public void A_shirt_patterns_motifs_keep_their_shape_on_the_worn_shirt(Gender gender, string pattern)
    {
        // Single also guards the test's data: an id that is missing from the catalogue or listed
        // twice throws here, before a window is opened.
        var option = Catalogue.Patterns.Single(p => p.id == pattern);
        Assert.True(option.patternOn);
        var (host, ui, parts) = Open(gender, f => f.UpperBodyPatternStyleKey = pattern);
        using (host)
        {
            GoTo(host, parts, "Shirt");
            var shot = ui.Screenshot($"{gender.ToString().ToLowerInvariant()}_{pattern}_worn");
            var texture = host.Invoke(() => Resources.Load<Texture2D>(option.texture!)!);
            // The reference is measured by the same method as the worn shirt, over the whole
            // texture. The next check keeps it between 0.8 and 1.25 (1 / 0.8), so the pattern
            // itself must have motifs about as wide as they are high.
            var want = MotifAspect(texture, new Rect(0, 0, texture.Width, texture.Height));
            Assert.InRange(want, 0.8f, 1.25f);
            var picture = Picture(shot);
            foreach (var chest in new[] { true, false })
            {
                // The spot is projected from the posed bones, so it follows each gender's body
                // instead of relying on fixed pixels. The sleeve's spot lies 60 % of the way from
                // the upper to the lower arm bone, moved 0.04 along z.
                var centre = host.Invoke(() =>
                {
                    var bones = new AvatarHeightModifier.AvatarBones(parts.Avatar.GetComponent<Animator>());
                    // The chest a little in front of its bone, on the cloth; the upper arm halfway to the elbow.
                    var at = chest ? bones.upperChest!.Position + new Vector3(0, -0.05f, 0.1f)
                        : Vector3.Lerp(bones.leftUpperArm!.Position, bones.leftLowerArm!.Position, 0.6f) + new Vector3(0, 0, 0.04f);
                    return Camera.Main!.WorldToScreenPoint(at);
                });
                var bone = chest ? "chest" : "sleeve";
                float half = chest ? 60 : 20;
                // The screen point's y counts up from the bottom and the box's down from the top,
                // hence the flip. In a picture 720 high, a centre at y 400 with half 60 gives a
                // top of 720 - 400 - 60 = 260, so the box spans rows 260 to 380 around row 320.
                var box = new Rect(centre.X - half, picture.Height - centre.Y - half, 2 * half, 2 * half);
                // The sleeve's box is only 40 pixels wide against the chest's 120, so two whole
                // motifs are enough there.
                var got = MotifAspect(picture, box, chest ? 3 : 2);
                Assert.True(MathF.Abs(got - want) < 0.3f, $"{bone}: motifs {got:0.00} wide per height on the shirt, {want:0.00} in the pattern ({shot})");
            }
            // From afar, for a look: the whole body.
            GoTo(host, parts, "BodyType");
            ui.Screenshot($"{gender.ToString().ToLowerInvariant()}_{pattern}_body");
        }
    }

    private static Texture2D Picture(string png)
    {
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(png)), $"{png} is no picture");
        return picture;
    }

    // The median width per height of the dark motifs (4-connected, away from the box's edge) in a box of an image
    // (top-left origin); a motif is darker than the box's middle brightness.
    private static float MotifAspect(Texture2D image, Rect box, int least = 3)
    {
        // The box is clipped to the image, so the area searched can be smaller than the one asked
        // for.
        int x0 = Math.Max(0, (int)box.XMin), y0 = Math.Max(0, (int)box.YMin);
        int x1 = Math.Min(image.Width, (int)box.XMax), y1 = Math.Min(image.Height, (int)box.YMax);
        int w = x1 - x0, h = y1 - y0;
        var lum = new float[w, h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // GetPixel32 counts rows from the bottom: the top row, y0 + y = 0, is read as
                // Height - 1.
                var p = image.GetPixel32(x0 + x, image.Height - 1 - (y0 + y));
                lum[x, y] = 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;
            }
        var sorted = lum.Cast<float>().Order().ToArray();
        // The cut is midway between the 5th and 95th percentile, so a few extreme pixels do not
        // move it. With 40 and 200 at those places it is 120. In an evenly coloured box nothing is
        // darker than the cut, and the count check below fails.
        float cut = (sorted[sorted.Length / 20] + sorted[sorted.Length * 19 / 20]) / 2;
        var seen = new bool[w, h];
        var aspects = new List<float>();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (seen[x, y] || lum[x, y] >= cut)
                    continue;
                int minX = x, maxX = x, minY = y, maxY = y, count = 0;
                var stack = new Stack<(int, int)>([(x, y)]);
                // Pixels are marked when pushed, not when popped; otherwise a pixel with several
                // dark neighbours would be stacked and counted more than once.
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    count++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, cx), Math.Max(maxX, cx), Math.Min(minY, cy), Math.Max(maxY, cy));
                    foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && !seen[nx, ny] && lum[nx, ny] < cut)
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                // A motif touching the border may be cut off, which would falsify its ratio, and
                // fewer than four pixels is treated as a speck. The bounds are inclusive, hence
                // the + 1: x 10 to 19 and y 5 to 12 give 10 / 8 = 1.25.
                bool inside = minX > 0 && minY > 0 && maxX < w - 1 && maxY < h - 1;
                if (inside && count >= 4)
                    aspects.Add((maxX - minX + 1f) / (maxY - minY + 1f));
            }
        Assert.True(aspects.Count >= least, $"only {aspects.Count} motifs in {box}");
        // For an even count this takes the upper of the two middle values: of four aspects, the
        // third smallest.
        return aspects.Order().ElementAt(aspects.Count / 2);
    }

    // Worn lenses tint the eyes as the catalogue's glasses texture paints its glass: sunglasses dark, clear ones
    // hardly at all (the icons show the same, see the content's icon tests).
    [WindowTheory]
    [InlineData(Gender.Male, "glasses_id_6")]
    [InlineData(Gender.Male, "glasses_id_18")]
    [InlineData(Gender.Female, "glasses_id_6")]
    public void Worn_lenses_tint_the_eyes_as_their_glass_is_painted(Gender gender, string glasses)
    {
        var option = Catalogue.Glasses.Single(g => g.id == glasses);
        var (host, ui, parts) = Open(gender, f => f.GlassesStyleKey = glasses);
        using (host)
        {
            GoTo(host, parts, "Glasses");
            var tag = $"{gender.ToString().ToLowerInvariant()}_{glasses}";
            var with = Picture(ui.Screenshot($"{tag}_worn"));
            var panel = host.Invoke(() => parts.Panels.OfType<CustomizationGlasses>().Single());
            var lenses = host.Invoke(() =>
            {
                var renderer = panel.model!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
                // Baking gives the vertices as the skeleton poses them now. They keep the shared
                // mesh's numbering, so one index finds both the world position and the texture
                // coordinate.
                var baked = new Mesh();
                renderer.BakeMesh(baked);
                var toWorld = renderer.Transform.LocalToWorldMatrix;
                var world = baked.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
                Vector3 Screen(Vector3 p) => Camera.Main!.WorldToScreenPoint(p);
                // The lenses' middles: the vertices their fans turn round.
                var uv = renderer.SharedMesh!.Uv;
                // A fan's centre belongs to all its triangles: in a closed fan of 16 it is listed
                // 16 times and a rim vertex twice. The two most frequent indices of submesh 1 are
                // therefore the two lens centres.
                return renderer.SharedMesh.GetTriangles(1).GroupBy(i => i).OrderByDescending(g => g.Count()).Take(2).Select(g => (At: Screen(world[g.Key]), Uv: uv[g.Key])).ToList();
            });
            // The first option takes the glasses off for the comparison picture. The lens points
            // had to be read before this click, while the glasses were still worn.
            ui.Click(host.Invoke(() => panel.Options[0].GetComponent<Engine.UI.Widgets.Toggle>()!));
            host.StepFrames(10, 0.02f);
            var without = Picture(ui.Screenshot($"{tag}_none"));

            var diffuse = host.Invoke(() => Resources.Load<Texture2D>(option.diffuse!)!);
            // Averages the brightness of a square of 2r + 1 pixels a side, 25 pixels for r = 2,
            // repeating the border pixel beyond the edge. Screen points and pixel rows both count
            // from the bottom, so no flip is needed.
            float Around(Texture2D t, Vector3 at, int r)
            {
                float sum = 0;
                int n = 0;
                for (int dy = -r; dy <= r; dy++)
                    for (int dx = -r; dx <= r; dx++, n++)
                    {
                        var p = t.GetPixel32(Math.Clamp((int)at.X + dx, 0, t.Width - 1), Math.Clamp((int)at.Y + dy, 0, t.Height - 1));
                        sum += 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;
                    }
                return sum / n;
            }
            foreach (var (middle, uv) in lenses)
            {
                // The painted alpha at the lens centre decides which rule applies. If the eye
                // measures 100 without glasses and 45 with them, kept is 0.45: right for glass
                // with alpha 0.5 or more, too dark for clear glass. The gap between 0.6 and 0.8
                // passes for neither.
                var glass = diffuse.GetPixelBilinear(uv.X, uv.Y);
                float kept = Around(with, middle, 2) / Around(without, middle, 2);
                if (glass.A >= 0.5f)
                    Assert.True(kept < 0.6f, $"a lens of {glasses} keeps {kept:0.00} of the eye's brightness; its glass is dark ({shot(tag)})");
                else
                    Assert.True(kept > 0.8f, $"a lens of {glasses} keeps {kept:0.00} of the eye's brightness; its glass is clear ({shot(tag)})");
            }
        }

        static string shot(string tag) => $"screenshots/worn/{tag}_worn.png";
    }
}
