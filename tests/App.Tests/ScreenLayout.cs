using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;

namespace App.Tests;

/// <summary>Checks a screen as a reader would: every shown text fits its box, stays in the window and overlaps no other text of its canvas.</summary>
internal static class ScreenLayout
{
    /// <summary>Every language at both window shapes: the landscape desktop window and a portrait phone.</summary>
    public static TheoryData<string, int, int> EveryLanguageAtBothShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var code in ILocalizationController.LanguageCode.All)
        {
            data.Add(code, 1280, 720);
            data.Add(code, 405, 720);
        }
        return data;
    }

    /// <summary>Uses a scripted window of <paramref name="width"/> × <paramref name="height"/> pixels for the layout.</summary>
    public static ScriptedInput Window(int width, int height)
    {
        var input = new ScriptedInput { ScreenSize = new Vector2(width, height) };
        Engine.Input.Source = input;
        return input;
    }

    /// <summary>The problems found in the canvases shown now (empty when the screen reads well).</summary>
    public static List<string> Problems()
    {
        LayoutRebuilder.RebuildAll();
        LayoutRebuilder.RebuildAll(); // wrapped heights follow widths set in the first pass
        var screen = Canvas.ScreenSize;
        var problems = new List<string>();
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas))
        {
            var labels = canvas.GetComponentsInChildren<Label>()
                .Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && l.Color.A > 0).ToList();
            foreach (var label in labels)
            {
                var size = label.RectTransform.Size;
                var rect = label.RectTransform.ScreenRect;
                var name = $"{canvas.Name}/{label.Name} \"{Short(label.Text)}\"";
                if (label.WordWrap ? label.PreferredHeight > size.Y + 1 : label.PreferredWidth > size.X + 1)
                    problems.Add($"{name} does not fit its box ({size.X:0} x {size.Y:0}, needs {label.PreferredWidth:0} x {label.PreferredHeight:0})");
                if (rect.XMin < -1 || rect.YMin < -1 || rect.XMax > screen.X + 1 || rect.YMax > screen.Y + 1)
                    problems.Add($"{name} leaves the window ({rect.X:0},{rect.Y:0} {rect.Width:0} x {rect.Height:0})");
            }
            for (var i = 0; i < labels.Count; i++)
                for (var j = i + 1; j < labels.Count; j++)
                    if (Inked(labels[i]).Overlaps(Inked(labels[j])))
                        problems.Add($"{canvas.Name}: \"{Short(labels[i].Text)}\" overlaps \"{Short(labels[j].Text)}\"");
        }
        return problems;
    }

    // The part of a label's box its text covers (a label's box may be taller than its lines).
    private static Rect Inked(Label label)
    {
        var rect = label.RectTransform.ScreenRect;
        var chars = label.TextInfo.Characters.Where(c => c.IsVisible).Select(c => c.ScreenRect).ToList();
        if (chars.Count == 0)
            return new Rect(rect.X, rect.Y, 0, 0);
        var top = chars.Min(c => c.YMin);
        var bottom = chars.Max(c => c.YMax);
        return Rect.MinMaxRect(chars.Min(c => c.XMin), top, chars.Max(c => c.XMax), bottom);
    }

    private static string Short(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
