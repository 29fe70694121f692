namespace Engine;

/// <summary>A state of a layer: a clip played at a speed, its outgoing transitions and its state behaviours.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    public AnimationClip? Motion { get; set; }

    public float Speed { get; set; } = 1f;

    public List<AnimatorStateTransition> Transitions { get; } = [];

    /// <summary>Behaviours told when an animator enters, updates in and exits this state (shared by every animator using it).</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = [];

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    /// <summary>Length of one pass in seconds at speed 1 (1 for a state without a clip).</summary>
    internal float Length => Motion is { Length: > 0f } clip ? clip.Length : 1f;
}
