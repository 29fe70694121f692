/*
 * Tests the glides of LerpCamera between viewpoints, which are the children of one container in
 * the order of their tags. Scene builds the avatar and the camera rig and steps past the opening
 * glide, so each test begins with a camera at rest. A test then starts a glide, steps frames of a
 * fixed 0.02 seconds and reads the camera's pose, the completion event or the log. At normal time
 * scale a glide of half a second takes about 25 such steps.
 */
using System.Numerics;
using Avatar.Tests.Common;
using Engine;
using Morphic.Common;
using Morphic.Customization;

namespace Avatar.Tests.Customization;

[Collection(AvatarStateCollection.Name)]
public sealed class LerpCameraTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly AvatarState _state = new();

    public LerpCameraTests() => AvatarFixture.Describe(Gender.Male);

    public void Dispose() => _state.Dispose();

    private static (AvatarFixture Avatar, Camera Camera, LerpCamera Lerp, Transform Container) Scene(params string[] tags)
    {
        var avatar = AvatarFixture.Create();
        var (camera, lerp, container) = AvatarFixture.CameraRig(tags);
        EngineRuntime.Step(Frame); // starts the camera (and the avatar's first-frame routine)
        // 40 frames are 0.8 seconds, comfortably more than the half second a glide needs.
        EngineRuntime.StepFrames(40, Frame); // let the avatar's own glide to viewpoint 0 finish
        return (avatar, camera, lerp, container);
    }

    [Fact]
    public void Tagged_viewpoints_are_recorded_last_one_wins()
    {
        var (_, _, lerp, _) = Scene("Head", "Torso", "Legs", "Torso", "Done");

        // "Torso" tags both index 1 and index 3, and the later one is kept.
        Assert.Equal(3, lerp.TorsoTargetID);
        Assert.Equal(2, lerp.LegsTargetID);
        // No viewpoint is tagged "Feet", so the ID reads 0, which is also the index of a real
        // viewpoint.
        Assert.Equal(0, lerp.FeetTargetID);
        Assert.Equal(4, lerp.DoneCameraTargetIndex);
    }

    [Fact]
    public void Glide_ends_exactly_on_the_viewpoint_after_half_a_second_and_announces_once()
    {
        var (_, camera, lerp, container) = Scene("Head", "Torso", "Done");
        var target = container.GetChild(1);
        target.EulerAngles = new Vector3(10f, 30f, 0f);
        target.Position = new Vector3(1f, 1e-8f, -2f); // from y = 1, start + (target - start) rounds to 0
        var arrived = 0;
        lerp.OnTransitionCompleted += () => arrived++;

        lerp.LerpToTarget(1);
        // 24 steps make 0.48 seconds, just short of the end. The three frames after the checks
        // bring it to 0.54, which leaves room for rounding in the summed time.
        EngineRuntime.StepFrames(23, Frame); // 24 steps of 0.02 s so far, the first in the call's frame
        Assert.Equal(0, arrived);
        Assert.NotEqual(target.Position, camera.Transform.Position);

        EngineRuntime.StepFrames(3, Frame);
        Assert.Equal(1, arrived);
        // Exact equality holds only if the last step assigns the target pose. Computed in single
        // precision, 1e-8 - 1 is -1, and 1 + -1 gives 0 instead of 1e-8.
        Assert.Equal(target.Position, camera.Transform.Position);
        Assert.Equal(30f, camera.FieldOfView);
        Assert.True(Quaternion.Dot(target.Rotation, camera.Transform.Rotation) > 0.99999f);
        // Further frames after arrival must not raise the event again.
        EngineRuntime.StepFrames(10, Frame);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Head_viewpoint_is_levelled_to_the_head_and_widens_the_view()
    {
        var (avatar, camera, lerp, container) = Scene("Torso", "Head", "Done");
        avatar.Avatar.head!.Transform.Position = new Vector3(0f, 1.7f, 0f);

        lerp.LerpToTarget(1);
        EngineRuntime.StepFrames(30, Frame);

        var head = container.GetChild(1);
        // The viewpoint takes its height from the avatar's head, less 0.03, so a head at 1.7 puts
        // it at 1.67. X stays at 1 although the head is at 0, so the sideways position does not
        // follow.
        Assert.Equal(1.7f - 0.03f, head.Position.Y, 5);
        Assert.Equal(1f, head.Position.X);
        Assert.Equal(head.Position, camera.Transform.Position);
        // Other viewpoints end at a field of view of 30, as the torso glide above shows.
        Assert.Equal(50f, camera.FieldOfView);
        Assert.Contains(_state.Log.Entries, e => e.Message == "target head repositioned by height");

        // Back to the head at the same height: nothing moved, nothing to say.
        foreach (var index in new[] { 0, 1, 0, 1 })
        {
            // Two of these four glides go to the head again. As its height is unchanged, the log
            // must still hold the single message from the first visit.
            lerp.LerpToTarget(index);
            EngineRuntime.StepFrames(30, Frame);
        }
        Assert.Single(_state.Log.Entries, e => e.Message == "target head repositioned by height");
    }

    [Fact]
    public void Yaw_turns_the_short_way_round()
    {
        var (_, camera, lerp, container) = Scene("Torso", "Legs", "Done");
        camera.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        container.GetChild(1).EulerAngles = new Vector3(0f, 10f, 0f);

        lerp.LerpToTarget(1);
        var yaws = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // Read before stepping, so the list begins with the pose that the call itself left
            // behind.
            yaws.Add(camera.Transform.EulerAngles.Y);
            EngineRuntime.Step(Frame);
        }

        // Every pose on the way lies within the 20° arc through 0°, never out towards 180°.
        Assert.All(yaws, y => Assert.True(y >= 349.9f || y <= 10.1f, $"yaw {y}"));
        Assert.Equal(10f, camera.Transform.EulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(90f, 270f, 1f, 270f)]
    [InlineData(0f, 120f, 0.5f, 60f)]
    public void Angles_interpolate_along_the_shortest_way(float from, float to, float s, float expected)
    {
        // From 350 to 10 the short way is +20, so halfway is 360; from 10 to 350 it is -20, so
        // halfway is 0. From 90 to 270 both ways are 180 long, and the full step ends at 270
        // either way.
        var result = LerpCamera.LerpAngles(new Vector3(from), new Vector3(to), s);
        // The difference is taken as an angle, so 360 and 0 count as equal.
        Assert.Equal(0f, EngineMath.DeltaAngle(expected, result.Y), 3);
    }

    [Fact]
    public void New_glide_cuts_off_the_running_one_without_announcing_it()
    {
        var (_, camera, lerp, container) = Scene("Torso", "Legs", "Feet", "Done");
        var arrived = 0;
        lerp.OnTransitionCompleted += () => arrived++;

        lerp.LerpToTarget(1);
        EngineRuntime.StepFrames(5, Frame);
        lerp.LerpToTarget(2);
        // 0.6 seconds is enough for the second glide to end. Had the first one gone on as well,
        // the count would be 2.
        EngineRuntime.StepFrames(30, Frame);

        Assert.Equal(1, arrived);
        Assert.Equal(container.GetChild(2).Position, camera.Transform.Position);
    }

    [Fact]
    public void Overview_keeps_the_last_viewpoint_to_return_to()
    {
        var (_, camera, lerp, container) = Scene("Torso", "Legs", "Feet", "Done");

        lerp.LerpToTarget(2);
        EngineRuntime.StepFrames(30, Frame);
        lerp.LerpToDone();
        EngineRuntime.StepFrames(30, Frame);
        Assert.Equal(container.GetChild(3).Position, camera.Transform.Position);
        // Going to the "Done" viewpoint must not be recorded as the last target, or
        // LerpToLastTarget would have nowhere else to return to.
        Assert.Equal(2, lerp.lastTargetIndex);

        lerp.LerpToLastTarget();
        EngineRuntime.StepFrames(30, Frame);
        Assert.Equal(container.GetChild(2).Position, camera.Transform.Position);
    }

    /// <summary>
    /// At 0.02 seconds a step, the half second takes 25 steps at scale 1, 12.5 at scale 2 and 50 at
    /// scale 0.5. Each row brackets that number with a count that is too small and one that is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 22, 28)]
    [InlineData(2f, 10, 14)]  // half a second of scaled time is a quarter of a second of frames
    [InlineData(0.5f, 45, 55)]
    public void Glide_lasts_half_a_second_of_scaled_time(float timeScale, int stepsBefore, int stepsAfter)
    {
        var (_, _, lerp, _) = Scene("Torso", "Legs", "Done");
        var arrived = false;
        lerp.OnTransitionCompleted += () => arrived = true;

        Time.TimeScale = timeScale;
        lerp.LerpToTarget(1); // the first of the steps
        EngineRuntime.StepFrames(stepsBefore - 1, Frame);
        Assert.False(arrived);
        EngineRuntime.StepFrames(stepsAfter - stepsBefore, Frame);
        Assert.True(arrived);
    }

    [Fact]
    public void Frozen_time_never_arrives()
    {
        var (_, camera, lerp, _) = Scene("Torso", "Legs", "Done");
        var start = camera.Transform.Position;
        var arrived = false;
        lerp.OnTransitionCompleted += () => arrived = true;

        // Set only after Scene, whose opening glide needs running time to finish.
        Time.TimeScale = 0f;
        lerp.LerpToTarget(1);
        // 100 frames would be two seconds of normal time, four times the length of a glide.
        EngineRuntime.StepFrames(100, Frame);

        Assert.False(arrived);
        Assert.Equal(start, camera.Transform.Position);
    }

    [Fact]
    public void Missing_viewpoint_is_an_error_and_the_camera_stays()
    {
        var (_, camera, lerp, _) = Scene("Torso", "Legs", "Done");
        lerp.LerpToTarget(1);
        EngineRuntime.StepFrames(3, Frame);
        var before = camera.Transform.Position;

        // Three viewpoints have the indices 0 to 2. The call must throw before it records the new
        // index, so the last target is still 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => lerp.LerpToTarget(5));
        Assert.Equal(1, lerp.lastTargetIndex);
        // No frame is stepped after the exception, so this covers what the failing call does to
        // the camera, not how the earlier glide goes on.
        Assert.Equal(before, camera.Transform.Position);
    }
}
