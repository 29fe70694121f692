using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Morphic.Common;

/// <summary>
/// Sets a scene up when its object is created: the frame rate, the shared canvas with the scene's views under it, and
/// the scene's start objects. Main thread only.
/// </summary>
public sealed class SceneInitializer : Behaviour
{
    internal const string CanvasResource = "Morphic/Common/Canvas";

    // Used when the build carries no canvas template: the layout size the screens are made for.
    internal static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public SceneObject[]? objects;
    public SceneObject[]? views;

    private CanvasScaler? _scaler;

    protected override void OnCreate()
    {
        AppServices.TargetFrameRate = 60;
        SceneObject? canvas = null;
        if (views is { Length: > 0 })
        {
            canvas = CreateCanvas();
            _scaler = canvas.GetComponent<CanvasScaler>();
            if (_scaler is not null)
            {
                Expand(_scaler);
                var reference = _scaler.ReferenceResolution;
                EngineLog.Info("REF Resolution: " + Number(reference.X) + ", " + Number(reference.Y));
            }
        }

        foreach (var template in objects ?? [])
            SceneObject.Instantiate(template);
        if (canvas is not null)
        {
            foreach (var view in views!)
                SceneObject.Instantiate(view, canvas.Transform);
        }
    }

    // "Expand" keeps the whole reference layout on screen: the smaller of the two ratios wins, so it follows the window.
    protected override void OnUpdate()
    {
        if (_scaler is { IsDestroyed: false })
            Expand(_scaler);
    }

    internal static void Expand(CanvasScaler scaler)
    {
        var screen = Canvas.ScreenSize;
        var reference = scaler.ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f)
            return;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = screen.X / reference.X <= screen.Y / reference.Y ? 0f : 1f;
    }

    private static SceneObject CreateCanvas()
    {
        var template = Resources.Load<SceneObject>(CanvasResource);
        if (template is not null)
            return SceneObject.Instantiate(template);
        // No editor-made canvas exists in this build; the standard one is made in code.
        return UIBuilder.Canvas("Canvas", DefaultReferenceResolution).SceneObject;
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
