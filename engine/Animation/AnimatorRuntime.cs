namespace Engine;

/// <summary>
/// The playback logic of an animator, free of scene objects: parameters, per-layer current state and time,
/// pending <see cref="Play"/> requests, transitions and state hooks. The animator component drives it once per
/// frame and applies the sampled clips. Main thread only.
/// </summary>
internal sealed class AnimatorRuntime
{
    private readonly AnimatorController _controller;
    private readonly Dictionary<string, (AnimatorControllerParameterType Type, float Value)> _parameters = new(StringComparer.Ordinal);
    private readonly LayerState[] _layers;
    private bool _started;

    public AnimatorRuntime(AnimatorController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        foreach (AnimatorControllerParameter p in controller.Parameters)
            _parameters[p.Name] = (p.Type, p.Type == AnimatorControllerParameterType.Trigger ? 0f : p.DefaultValue);
        _layers = controller.Layers.Select(l => new LayerState(l)).ToArray();
    }

    /// <summary>Raised with (state, layer) after a state became current.</summary>
    public event Action<AnimatorState, int>? StateEntered;

    /// <summary>Raised with (state, layer) before a state stops being current.</summary>
    public event Action<AnimatorState, int>? StateExited;

    /// <summary>Raised with (state, layer) once per update while a state is current.</summary>
    public event Action<AnimatorState, int>? StateUpdated;

    /// <summary>Told about misuse that the caller should see in the log (unknown names and types).</summary>
    public Action<string>? Warn { get; set; }

    public AnimatorController Controller => _controller;

    public int LayerCount => _layers.Length;

    public float Speed { get; set; } = 1f;

    // Parameters --------------------------------------------------------------------------------------------

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);

    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f);

    public bool IsTriggerSet(string name) => Get(name, AnimatorControllerParameterType.Trigger) != 0f;

    // Layers and states -------------------------------------------------------------------------------------

    public float GetLayerWeight(int layer) => Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = Math.Clamp(weight, 0f, 1f);

    public string GetLayerName(int layer) => Layer(layer).Definition.Name;

    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Definition.Name == name);

    public AnimatorState? CurrentState(int layer) => Layer(layer).Current;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        LayerState l = Layer(layer);
        if (l.Current is not { } s)
            return new AnimatorStateInfo("", 0f, 0f, 0f, false);
        return new AnimatorStateInfo(s.Name, l.NormalizedTime, s.Length, s.Speed, s.Motion?.IsLooping ?? false);
    }

    /// <summary>Time into the current state's clip, in seconds, wrapped or clamped by the clip.</summary>
    public float ClipTime(int layer)
    {
        LayerState l = Layer(layer);
        return l.Current?.Motion?.WrapTime(l.Time) ?? 0f;
    }

    /// <summary>
    /// Asks a layer (or with -1 the first layer that has the state) to switch to a state at a normalised time
    /// (NegativeInfinity: from the start). Takes effect at the next update. An unknown state is warned about and
    /// changes nothing. Playing the current state only moves its time (no exit and enter).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int index = layer;
        if (layer < 0)
            index = Array.FindIndex(_layers, l => l.Definition.FindState(stateName) is not null);
        if (index < 0 || index >= _layers.Length || _layers[index].Definition.FindState(stateName) is not { } state)
        {
            Warn?.Invoke($"Animator.Play: no state \"{stateName}\"" + (layer >= 0 ? $" on layer {layer}." : " on any layer."));
            return;
        }

        _layers[index].Pending = (state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>One frame: enter default states, apply pending plays, advance time, take one transition per layer.</summary>
    public void Update(float deltaTime)
    {
        if (!_started)
        {
            _started = true;
            for (int i = 0; i < _layers.Length; i++)
            {
                AnimatorControllerLayer def = _layers[i].Definition;
                if ((def.DefaultState ?? def.States.FirstOrDefault()) is { } s && _layers[i].Pending is null)
                    Enter(i, s, 0f);
            }
        }

        for (int i = 0; i < _layers.Length; i++)
        {
            LayerState l = _layers[i];
            if (l.Pending is { } pending)
            {
                l.Pending = null;
                if (ReferenceEquals(pending.State, l.Current))
                    l.Time = pending.NormalizedTime * pending.State.Length;
                else
                    Switch(i, pending.State, pending.NormalizedTime);
            }
            else if (l.Current is { } s)
            {
                l.Time += deltaTime * Speed * s.Speed;
            }

            if (l.Current is null)
                continue;
            if (FindTransition(l) is { } t)
            {
                Consume(t);
                Switch(i, t.Destination, t.Offset);
            }

            if (l.Current is { } current)
                StateUpdated?.Invoke(current, i);
        }
    }

    private void Switch(int layer, AnimatorState to, float normalizedTime)
    {
        LayerState l = _layers[layer];
        if (l.Current is { } from)
            StateExited?.Invoke(from, layer);
        Enter(layer, to, normalizedTime);
    }

    private void Enter(int layer, AnimatorState state, float normalizedTime)
    {
        LayerState l = _layers[layer];
        l.Current = state;
        l.Time = normalizedTime * state.Length;
        StateEntered?.Invoke(state, layer);
    }

    private AnimatorStateTransition? FindTransition(LayerState l)
    {
        foreach (AnimatorStateTransition t in l.Definition.AnyStateTransitions)
        {
            // A state does not re-enter itself through an any-state transition.
            if (!ReferenceEquals(t.Destination, l.Current) && Holds(t, l))
                return t;
        }

        foreach (AnimatorStateTransition t in l.Current!.Transitions)
        {
            if (Holds(t, l))
                return t;
        }

        return null;
    }

    private bool Holds(AnimatorStateTransition t, LayerState l)
    {
        if (t.HasExitTime && l.NormalizedTime < t.ExitTime)
            return false;
        if (!t.HasExitTime && t.Conditions.Count == 0)
            return false;
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var p))
                return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0f,
                AnimatorConditionMode.IfNot => p.Value == 0f,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }

        return true;
    }

    private void Consume(AnimatorStateTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (_parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                _parameters[c.Parameter] = (p.Type, 0f);
        }
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            Warn?.Invoke($"Animator: parameter \"{name}\" does not exist.");
            return 0f;
        }

        if (p.Type != type)
        {
            Warn?.Invoke($"Animator: parameter \"{name}\" is a {p.Type}, not a {type}.");
            return 0f;
        }

        return p.Value;
    }

    private void Set(string name, AnimatorControllerParameterType type, float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            Warn?.Invoke($"Animator: parameter \"{name}\" does not exist.");
            return;
        }

        if (p.Type != type)
        {
            Warn?.Invoke($"Animator: parameter \"{name}\" is a {p.Type}, not a {type}.");
            return;
        }

        _parameters[name] = (type, value);
    }

    private LayerState Layer(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The animator has {_layers.Length} layers.");
        return _layers[layer];
    }

    private sealed class LayerState(AnimatorControllerLayer definition)
    {
        public AnimatorControllerLayer Definition { get; } = definition;
        public AnimatorState? Current { get; set; }
        public float Time { get; set; }
        public float Weight { get; set; } = Math.Clamp(definition.DefaultWeight, 0f, 1f);
        public (AnimatorState State, float NormalizedTime)? Pending { get; set; }

        public float NormalizedTime => Current is null ? 0f : Time / Current.Length;
    }
}
