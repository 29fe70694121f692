/*
 * Builds and animates a busy ring out of plain UI panels. Create lays the dots on a circle, stores
 * them in `_dots` and paints them once, so the ring looks right before its first update. After
 * that OnUpdate moves Lead on by one dot per step, and Paint derives each dot's opacity from its
 * distance behind Lead.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Chat;

/// <summary>A ring of dots whose bright dot goes round while the object is shown. Main thread only.</summary>
internal sealed class Spinner : UIBehaviour
{
    private const int Dots = 8;
    private const float StepSeconds = 0.1f;

    private readonly List<Image> _dots = new();
    private float _elapsed;

    /// <summary>The dot that is bright now.</summary>
    internal int Lead { get; private set; }

    /// <summary>A spinner of <paramref name="size"/> canvas units under <paramref name="parent"/>.</summary>
    public static Spinner Create(Transform parent, float size, Color color)
    {
        var root = UIBuilder.Node(parent, "Spinner");
        root.SizeDelta = new Vector2(size, size);
        var spinner = root.SceneObject.AddComponent<Spinner>();
        var dot = size / 6f;
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots;
            var image = UIBuilder.Panel(root.Transform, "Dot " + i, color);
            image.RaycastTarget = false;
            var rt = image.RectTransform;
            rt.SizeDelta = new Vector2(dot, dot);
            // Sine for x and cosine for y put dot 0 at the top and go clockwise; with size 60 a
            // dot is 10 wide and its centre lies 25 out, so the ring stays inside the square.
            rt.AnchoredPosition = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * (size - dot) / 2f;
            spinner._dots.Add(image);
        }
        spinner.Paint();
        return spinner;
    }

    protected override void OnUpdate()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < StepSeconds)
            return;
        // Keeps the remainder but drops whole missed steps: a 0.25 s frame moves one dot and
        // leaves 0.05 s.
        _elapsed %= StepSeconds;
        Lead = (Lead + 1) % Dots;
        Paint();
    }

    private void Paint()
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            // Adding Dots keeps the remainder from going negative: with Lead 0, dot 7 is 1 behind
            // (alpha 0.89) and dot 1 is 7 behind (alpha 0.23).
            var behind = (Lead - i + Dots) % Dots;
            var c = _dots[i].Color;
            _dots[i].Color = c with { A = 1f - behind * 0.11f };
        }
    }
}
