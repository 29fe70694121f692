/*
 * Turns a JSON description into an AnimatorController and gives it to an animator. Apply finds the
 * description through the content index and passes its text to Build, along with the clips of the
 * controller the animator holds at that moment. That controller therefore has to carry the model's
 * clips before Apply runs. Build adds parameters first, then each layer with its states, default
 * state and transitions, and throws InvalidDataException on a name it cannot resolve.
 */
using System.Text.Json;
using Engine;
using Morphic.Common;

/// <summary>
/// The avatar's animator states as the generated content describes them ("animatorController" of its index): layers
/// with their weights, looping idle, the clothing-change look-up and its way back, played with the clips of the
/// avatar's own model. Main thread only.
/// </summary>
public static class AvatarAnimatorController
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Gives <paramref name="animator"/> the content's controller, built on the clips its model brought.</summary>
    public static void Apply(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var index = Path.Combine(AvatarTemplates.ContentFolder, AvatarTemplates.ContentIndex);
        string path;
        using (var doc = JsonDocument.Parse(File.ReadAllText(index)))
        {
            // The index holds the path without its extension: "a/b" leads to "a/b.json" in the
            // content folder. A missing key and a value that is not a string fail alike.
            path = doc.RootElement.TryGetProperty(ContentNames.AnimatorControllerKey, out var p) && p.ValueKind == JsonValueKind.String
                ? Path.Combine(AvatarTemplates.ContentFolder, p.GetString()! + ".json")
                : throw new InvalidDataException($"The content index {index} names no \"{ContentNames.AnimatorControllerKey}\".");
        }

        // The assignment comes last, so a failed build leaves the old controller in place. Without
        // one the clip list is empty, and the first described state throws.
        animator.Controller = Build(File.ReadAllText(path), animator.Controller?.AnimationClips ?? [], path);
    }

    /// <summary>A controller from its JSON description; a state's clip must be one of <paramref name="clips"/>.</summary>
    internal static AnimatorController Build(string json, IReadOnlyList<AnimationClip> clips, string source)
    {
        ControllerData data;
        try
        {
            // The JSON literal null deserializes to null without an error; throwing here sends it
            // through the same catch as malformed text.
            data = JsonSerializer.Deserialize<ControllerData>(json, Options) ?? throw new JsonException("it holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The animator description {source} is unreadable: {e.Message}", e);
        }

        var controller = new AnimatorController(data.Name ?? "AvatarController");
        foreach (var p in data.Parameters ?? [])
        {
            // A parameter without a name is parsed as a null type, which fails, so it is rejected
            // here and the name is non-null below.
            if (!Enum.TryParse<AnimatorControllerParameterType>(p.Name is null ? null : p.Type, out var type))
                throw new InvalidDataException($"The animator description {source} has a parameter \"{p.Name}\" of unknown type \"{p.Type}\".");
            controller.AddParameter(p.Name!, type);
        }

        foreach (var l in data.Layers ?? [])
        {
            // The count is read before the layer is added.
            var layer = controller.AddLayer(l.Name ?? "Layer " + controller.Layers.Count);
            layer.DefaultWeight = l.Weight;
            foreach (var s in l.States ?? [])
            {
                var clip = clips.FirstOrDefault(c => c.Name == s.Clip)
                    ?? throw new InvalidDataException($"The animator description {source}: the model has no clip \"{s.Clip}\" for state \"{s.Name}\".");
                // The clips are the model's own: every avatar of the model loops them alike.
                clip.IsLooping = s.Loop;
                layer.AddState(s.Name ?? clip.Name, clip).Speed = s.Speed;
            }

            // Names resolve only against states already added to this layer, so this and the
            // transitions must follow the state loop.
            if (l.DefaultState is { } first)
                layer.DefaultState = layer.FindState(first) ?? throw new InvalidDataException($"The animator description {source}: no default state \"{first}\".");
            foreach (var t in l.Transitions ?? [])
            {
                var from = layer.FindState(t.From ?? "") ?? throw new InvalidDataException($"The animator description {source}: no state \"{t.From}\".");
                var to = layer.FindState(t.To ?? "") ?? throw new InvalidDataException($"The animator description {source}: no state \"{t.To}\".");
                var transition = from.AddTransition(to);
                if (t.Trigger is { } trigger)
                    transition.When(trigger, AnimatorConditionMode.If);
                // Zero is a value here: only an absent exit time skips this block. A transition
                // may have both a trigger and an exit time.
                if (t.ExitTime is { } exit)
                {
                    transition.HasExitTime = true;
                    transition.ExitTime = exit;
                }
            }
        }

        return controller;
    }

    private sealed record ControllerData(string? Name, List<ParameterData>? Parameters, List<LayerData>? Layers);

    private sealed record ParameterData(string? Name, string? Type);

    private sealed record LayerData(string? Name, float Weight, string? DefaultState, List<StateData>? States, List<TransitionData>? Transitions);

    /// <summary>
    /// An omitted speed becomes 1, while an omitted loop flag becomes false.
    /// </summary>
    private sealed record StateData(string? Name, string? Clip, bool Loop, float Speed = 1f);

    private sealed record TransitionData(string? From, string? To, string? Trigger, float? ExitTime);
}
