using System.Numerics;
using Engine;
using Engine.Localization;
using Morphic.Common;
using Tandry.AvatarCreator.Chat;
using TestSupport;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Chat;

/// <summary>
/// Windowed: the chat's height step at the slider's ends, where the height is set by the legs' bone lengths. Needs a
/// display and skips itself without one; the pictures are kept in "screenshots/height".
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class HeightStepWindowTests : IDisposable
{
    private readonly AppState _state = new();

    public HeightStepWindowTests()
    {
        ChatPageView.SwitchScene = _ => { };
        Assert.True(TextStore.SetLanguage("en-US"));
    }

    public void Dispose() => _state.Dispose();

    // The trousers' hem meets the shoes where it meets them on the built avatar at every height the slider gives:
    // it neither lifts off them on the tallest avatar nor sinks into them on the smallest; and the shoes stay on the
    // floor.
    [WindowTheory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void The_trousers_hem_stays_on_the_shoes_and_the_shoes_on_the_floor_at_the_smallest_and_the_tallest_height(Gender gender)
    {
        var shots = AppState.ScreenshotFolder("height");
        var tag = gender.ToString().ToLowerInvariant();
        using var host = new WindowTestHost(1280, 720);
        var ui = new WindowDriver(host, shots);
        var parts = host.Invoke(() => ChatScreen.Build(Scene.Customization));
        host.StepFrames(3);
        ui.Click(parts.StartButton);
        ui.Click(gender == Gender.Male ? parts.View.male! : parts.View.female!);
        ui.Click(parts.GenderContinue);
        host.StepFrames(5);

        // Built as the content made it, before the step sets any length: the hem's height over the shoe's top.
        var built = host.Invoke(() => Gap(parts.Height.Shown!, bind: true));
        var gaps = new List<(float Height, float Gap)>();
        var soles = new List<float>();
        foreach (var height in new[] { ChatScreen.MinHeight, ChatScreen.MaxHeight })
        {
            host.Invoke(() => parts.Height.sliderAvatarHeight!.Value = height);
            host.StepFrames(2);
            var picture = ui.Grab(parts.Height.avatarCamera!.TargetTexture!);
            File.WriteAllBytes(Path.Combine(shots, $"{tag}_{height:0.00}_feet.png"), picture.EncodeToPNG());
            ui.Screenshot($"{tag}_{height:0.00}");
            gaps.Add((height, host.Invoke(() => Gap(parts.Height.Shown!, bind: false))));
            soles.Add(host.Invoke(() => Sole(parts.Height.Shown!)));
        }
        foreach (var (height, gap) in gaps)
            Assert.True(MathF.Abs(gap - built) < 0.004f, $"at {height} the hem is {gap * 1000:0} mm over the shoe's top, as built {built * 1000:0} mm");
        // And the shoes stay on the floor the avatar stands on while it grows: the idle clip leaves the hips where the
        // height step put them.
        Assert.True(MathF.Abs(soles[0] - soles[1]) < 0.005f, $"the soles are at {soles[0]:0.000} m when small and {soles[1]:0.000} m when tall");
    }

    // The lowest point of the shoes over the display's floor (metres).
    private static float Sole(SceneObject avatar)
    {
        var shoes = avatar.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SharedMesh!.Name.Contains("feet", StringComparison.OrdinalIgnoreCase));
        var baked = new Mesh();
        shoes.BakeMesh(baked);
        var toWorld = shoes.Transform.LocalToWorldMatrix;
        return baked.Vertices.Min(v => Vector3.Transform(v, toWorld).Y) - avatar.Transform.Position.Y;
    }

    // The lowest point of the trousers' left leg less the highest point of the left shoe (metres).
    private static float Gap(SceneObject avatar, bool bind)
    {
        var renderers = avatar.GetComponentsInChildren<SkinnedMeshRenderer>();
        var trousers = renderers.Single(r => r.SharedMesh!.Name.Contains("lowerbody", StringComparison.OrdinalIgnoreCase));
        var shoes = renderers.Single(r => r.SharedMesh!.Name.Contains("feet", StringComparison.OrdinalIgnoreCase));
        float centre = avatar.Transform.Position.X;
        IEnumerable<Vector3> Left(SkinnedMeshRenderer r)
        {
            Vector3[] points;
            if (bind)
                points = r.SharedMesh!.Vertices;
            else
            {
                var baked = new Mesh();
                r.BakeMesh(baked);
                var toWorld = r.Transform.LocalToWorldMatrix;
                points = baked.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
                return points.Where(p => p.X > centre);
            }
            return points.Where(p => p.X > 0);
        }
        return Left(trousers).Min(p => p.Y) - Left(shoes).Max(p => p.Y);
    }
}
