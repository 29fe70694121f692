namespace Engine.UI.Widgets;

/// <summary>A small animator for screens and modals: named states that show, hide or fade a target, entered by
/// <see cref="Play"/>, by a bool parameter (a modal's "Active") or by a trigger.</summary>
/// <remarks>Fades run on unscaled time through a canvas group on the target. Parameters are readable by tests.</remarks>
public sealed class UIAnimator : UIBehaviour
{
    private sealed record State(string Name, UIEffect Effect, float Duration, SceneObject? Target);

    private readonly List<State> _states = new();
    private readonly List<(string Parameter, string WhenTrue, string WhenFalse)> _bools = new();
    private readonly List<(string Trigger, string State)> _triggerMap = new();
    private readonly List<(string Name, bool Value)> _boolValues = new();
    private readonly List<string> _pendingTriggers = new();
    private CanvasGroup? _fading;
    private float _from, _to, _elapsed, _duration;
    private bool _hideAtEnd;

    public UIAnimator()
    {
        AddState("Show", UIEffect.FadeIn, 0.2f);
        AddState("Hide", UIEffect.FadeOut, 0.2f);
        MapBool("Active", "Show", "Hide");
    }

    /// <summary>The state entered last ("" before any).</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>True while a fade runs.</summary>
    public bool IsInTransition => _fading != null;

    /// <summary>Adds or replaces a state; its effect applies to <paramref name="target"/> (this object when none).</summary>
    public void AddState(string name, UIEffect effect, float duration = 0.2f, SceneObject? target = null)
    {
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new State(name, effect, Math.Max(0, duration), target));
    }

    public bool HasState(string name) => _states.Any(s => s.Name == name);

    /// <summary>Setting the bool enters <paramref name="whenTrue"/> or <paramref name="whenFalse"/>.</summary>
    public void MapBool(string parameter, string whenTrue, string whenFalse)
    {
        _bools.RemoveAll(b => b.Parameter == parameter);
        _bools.Add((parameter, whenTrue, whenFalse));
    }

    /// <summary>Setting the trigger enters <paramref name="state"/>.</summary>
    public void MapTrigger(string trigger, string state)
    {
        _triggerMap.RemoveAll(t => t.Trigger == trigger);
        _triggerMap.Add((trigger, state));
    }

    public void SetBool(string name, bool value)
    {
        _boolValues.RemoveAll(b => b.Name == name);
        _boolValues.Add((name, value));
        var map = _bools.FirstOrDefault(b => b.Parameter == name);
        if (map.Parameter != null) Play(value ? map.WhenTrue : map.WhenFalse);
    }

    public bool GetBool(string name) => _boolValues.FirstOrDefault(b => b.Name == name).Value;

    /// <summary>A mapped trigger enters its state at once; an unmapped one stays set until reset.</summary>
    public void SetTrigger(string name)
    {
        var map = _triggerMap.FirstOrDefault(t => t.Trigger == name);
        if (map.Trigger != null) Play(map.State);
        else if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name);
    }

    public bool GetTrigger(string name) => _pendingTriggers.Contains(name);

    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);

    /// <summary>Enters a state; an unknown state is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        var state = _states.FirstOrDefault(s => s.Name == stateName);
        if (state == null)
        {
            EngineLog.Warning($"UIAnimator on '{Name}': no state named '{stateName}'.");
            return;
        }
        CurrentState = state.Name;
        var target = state.Target ?? SceneObject;
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        _fading = null;
        switch (state.Effect)
        {
            case UIEffect.Show:
                target.SetActive(true);
                Set(group, 1, true);
                break;
            case UIEffect.Hide:
                Set(group, 0, false);
                break;
            case UIEffect.FadeIn:
                target.SetActive(true);
                Set(group, group.Alpha, true);
                StartFade(group, 1, state.Duration, false);
                break;
            case UIEffect.FadeOut:
                group.Interactable = group.BlocksRaycasts = false;
                StartFade(group, 0, state.Duration, true);
                break;
        }
    }

    private static void Set(CanvasGroup g, float alpha, bool on)
    {
        g.Alpha = alpha;
        g.Interactable = g.BlocksRaycasts = on;
    }

    private void StartFade(CanvasGroup g, float to, float duration, bool hideAtEnd)
    {
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            Set(g, to, !hideAtEnd);
            return;
        }
        _fading = g; _from = g.Alpha; _to = to; _elapsed = 0; _duration = duration; _hideAtEnd = hideAtEnd;
    }

    protected override void OnUpdate()
    {
        if (_fading == null) return;
        if (_fading.IsDestroyed) { _fading = null; return; }
        _elapsed += Time.UnscaledDeltaTime;
        float t = Math.Min(1, _elapsed / _duration);
        _fading.Alpha = _from + (_to - _from) * t;
        if (t < 1) return;
        Set(_fading, _to, !_hideAtEnd);
        _fading = null;
    }

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        ((UIAnimator)clone)._fading = null;
    }
}
