namespace Engine;

/// <summary>A layer of an animator controller: its states, the default one, any-state transitions and a weight.</summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }

    public List<AnimatorState> States { get; } = [];

    /// <summary>Entered first; the first state added when unset.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions that can fire from whichever state is current.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = [];

    public float DefaultWeight { get; set; } = 1f;

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (States.Any(s => s.Name == name))
            throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".", nameof(name));
        var s = new AnimatorState(name, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);
}
