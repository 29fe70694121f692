using System.Numerics;

namespace Engine.UI;

/// <summary>The root of a UI hierarchy drawn over the window; its size is the window size divided by the scale factor.</summary>
public sealed class Canvas : UIBehaviour
{
    /// <summary>Window size used when no input source reports one (tests without a window).</summary>
    internal static readonly Vector2 FallbackScreenSize = new(1280, 720);

    /// <summary>Canvases with a higher order draw on top and receive pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting order modals and dialogs use: above every ordinary canvas.</summary>
    public const int ModalSortingOrder = 1000;

    /// <summary>
    /// On a canvas inside another: it is drawn and hit-tested as a layer of its own at its <see cref="SortingOrder"/>,
    /// not in its place among its siblings, so a modal is above every other widget whatever order they were built in.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Whether this canvas is drawn and hit-tested as a layer of its own (a root, or a nested one with its own sorting).</summary>
    public bool IsSortingLayer => IsRootCanvas || OverrideSorting;

    private Camera? _worldCamera;

    /// <summary>
    /// The camera the app associates with this canvas for hit tests; the main camera when none was set (or the set one
    /// is gone). The UI itself maps pointers in window space.
    /// </summary>
    public Camera? WorldCamera
    {
        get => _worldCamera is { IsDestroyed: false } camera ? camera : Camera.Main;
        set => _worldCamera = value;
    }

    /// <summary>Canvas units per window pixel, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(ScreenSize) : 1f;
        }
    }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public static Vector2 ScreenSize
    {
        get
        {
            var s = Input.Source?.ScreenSize ?? Vector2.Zero;
            return s.X > 0 && s.Y > 0 ? s : FallbackScreenSize;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (ScreenSize.Y - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = ScaleFactor;
        return new Vector2(canvas.X * k, ScreenSize.Y - canvas.Y * k);
    }

    public Rect CanvasToScreen(Rect r)
    {
        float k = ScaleFactor;
        return new Rect(r.X * k, ScreenSize.Y - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    protected override void OnCreate() => _ = RectTransform;
}
