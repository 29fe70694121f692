namespace Engine;

/// <summary>An animator's state machine: parameters and layers. Shared by animators; read-only while playing.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; set; }

    public List<AnimatorControllerParameter> Parameters { get; } = [];

    public List<AnimatorControllerLayer> Layers { get; } = [];

    /// <summary>Every clip of every state, in layer and state order, each once.</summary>
    public AnimationClip[] AnimationClips =>
        Layers.SelectMany(l => l.States).Select(s => s.Motion).OfType<AnimationClip>().Distinct().ToArray();

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        Layers.Add(l);
        return l;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Parameters.Any(p => p.Name == name))
            throw new ArgumentException($"The controller already has a parameter \"{name}\".", nameof(name));
        Parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
    }
}
