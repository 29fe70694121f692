namespace Engine.UI.Widgets;

/// <summary>A small animator for screens and modals: named states that show, hide or fade a target, entered by
/// <see cref="Play"/>, by a bool parameter (a modal's "Active") or by a trigger.</summary>
/// <remarks>Fades run on unscaled time through a canvas group on the target. Parameters are readable by tests.</remarks>
public sealed class UIAnimator : UIBehaviour
{
    private sealed record State(string Name, UIEffect Effect, float Duration, SceneObject? Target)
    {
        // Further objects the state acts on when entered, as one clip animates several objects.
        public List<(UIEffect Effect, SceneObject Target)> Tracks { get; } = new();
    }

    private sealed class Fade
    {
        public required CanvasGroup Group;
        public float From, To, Elapsed, Duration;
        public bool HideAtEnd;
    }

    private readonly List<State> _states = new();
    private readonly List<(string Parameter, string WhenTrue, string WhenFalse)> _bools = new();
    private readonly List<(string Trigger, string State)> _triggerMap = new();
    private readonly List<(string Name, bool Value)> _boolValues = new();
    private readonly List<string> _pendingTriggers = new();
    private readonly List<Fade> _fades = new();

    public UIAnimator()
    {
        AddState("Show", UIEffect.FadeIn, 0.2f);
        AddState("Hide", UIEffect.FadeOut, 0.2f);
        MapBool("Active", "Show", "Hide");
    }

    /// <summary>The state entered last ("" before any).</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>True while a fade runs.</summary>
    public bool IsInTransition => _fades.Count > 0;

    /// <summary>Adds or replaces a state; its effect applies to <paramref name="target"/> (this object when none).</summary>
    public void AddState(string name, UIEffect effect, float duration = 0.2f, SceneObject? target = null)
    {
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new State(name, effect, Math.Max(0, duration), target));
    }

    /// <summary>Makes the state <paramref name="name"/> also apply <paramref name="effect"/> to <paramref name="target"/>
    /// when entered, with the state's duration (a state that shows one object and hides another).</summary>
    public void AddTrack(string name, UIEffect effect, SceneObject target)
    {
        var state = _states.FirstOrDefault(s => s.Name == name)
            ?? throw new InvalidOperationException($"UIAnimator on '{Name}': no state named '{name}' to add a track to.");
        state.Tracks.Add((effect, target));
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
        _fades.Clear();
        Apply(state.Effect, state.Target ?? SceneObject, state.Duration);
        foreach (var (effect, target) in state.Tracks)
            Apply(effect, target, state.Duration);
    }

    private void Apply(UIEffect effect, SceneObject target, float duration)
    {
        if (target.IsDestroyed)
            return;
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        switch (effect)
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
                StartFade(group, 1, duration, false);
                break;
            case UIEffect.FadeOut:
                group.Interactable = group.BlocksRaycasts = false;
                StartFade(group, 0, duration, true);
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
        _fades.Add(new Fade { Group = g, From = g.Alpha, To = to, Duration = duration, HideAtEnd = hideAtEnd });
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            if (f.Group.IsDestroyed)
            {
                _fades.RemoveAt(i);
                continue;
            }
            f.Elapsed += dt;
            float t = Math.Min(1, f.Elapsed / f.Duration);
            f.Group.Alpha = f.From + (f.To - f.From) * t;
            if (t < 1) continue;
            Set(f.Group, f.To, !f.HideAtEnd);
            _fades.RemoveAt(i);
        }
    }

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        // A copy starts with no fades: the copied list would still hold this one's canvas groups.
        ((UIAnimator)clone)._fades.Clear();
    }
}
