using Engine;
using Engine.UI;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// Keeps a canvas's whole reference layout on screen: a window wider than the reference shape matches height,
/// a narrower one matches width. Main thread only.
/// </summary>
internal sealed class WindowScaleController : Behaviour
{
    private CanvasScaler? _scaler;
    private float _referenceRatio;

    protected override void OnCreate()
    {
        _scaler = GetComponent<CanvasScaler>();
        if (_scaler == null)
            EngineLog.Error("[WindowScaleController::Awake] need CanvasScaler in this gameobject!");
    }

    protected override void OnStart()
    {
        if (_scaler == null)
            return;
        var reference = _scaler.ReferenceResolution;
        _referenceRatio = reference.Y > 0 ? reference.X / reference.Y : 1f;
        Apply();
    }

    protected override void OnUpdate() => Apply();

    /// <summary>Sets the match for the window as it is now (also run by screens right after they are built).</summary>
    public void Apply()
    {
        if (_scaler == null)
            return;
        if (_referenceRatio <= 0)
        {
            var reference = _scaler.ReferenceResolution;
            _referenceRatio = reference.Y > 0 ? reference.X / reference.Y : 1f;
        }
        var screen = Canvas.ScreenSize;
        _scaler.MatchWidthOrHeight = screen.X / screen.Y > _referenceRatio ? 1f : 0f;
    }
}
