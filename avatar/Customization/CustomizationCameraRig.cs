using System.Numerics;
using Engine;

namespace Morphic.Customization;

/// <summary>Builds the customisation camera with its viewpoints, all looking back at the avatar (which faces +Z). Main thread only.</summary>
internal static class CustomizationCameraRig
{
    /// <summary>Head, torso, legs, feet and the overview, straight in front of the avatar.</summary>
    internal static readonly (string Name, string Tag, Vector3 At)[] FrontViewpoints =
    [
        ("Head", "Head", new(0f, 1.5f, 0.6f)), ("Torso", "Torso", new(0f, 1.2f, 2f)), ("Legs", "Legs", new(0f, 0.6f, 2f)),
        ("Feet", "Feet", new(0f, 0.2f, 1.5f)), ("Untagged", "Untagged", new(0f, 0.95f, 4.2f)),
    ];

    /// <summary>A "CustomisationCamera" gliding between <paramref name="viewpoints"/> in order; the last is the overview.</summary>
    internal static LerpCamera Create(IEnumerable<(string Name, string Tag, Vector3 At)> viewpoints)
    {
        var container = new SceneObject("CameraTargets").Transform;
        foreach (var (name, tag, at) in viewpoints)
        {
            var target = new SceneObject(name + "Target", container) { Tag = tag };
            target.Transform.Position = at;
            target.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        }

        // Inactive while the container is set, so the camera reads its targets when it wakes.
        var rig = new SceneObject("CustomisationCamera");
        rig.SetActive(false);
        rig.AddComponent<LerpCamera>().targetContainer = container;
        rig.SetActive(true);
        return rig.GetComponent<LerpCamera>()!;
    }
}
