/*
 * Covers EyeballAnimator, which turns both eyes to a random angle at intervals, and AvatarSpawner,
 * which instantiates the template of the described gender when it is activated. The eye test
 * samples the bone rotation each frame and collects the times at which it changed. The spawner
 * test prepares the save data first, since the choice is made on activation.
 */
using System.Numerics;
using Avatar.Tests.Common;
using Engine;
using Morphic.Common;

namespace Avatar.Tests.Animation;

[Collection(AvatarStateCollection.Name)]
public sealed class EyeballAndSpawnerTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Both_eyes_turn_together_every_two_to_four_seconds_within_ten_degrees()
    {
        AvatarFixture.Describe(Gender.Female);
        EyeballAnimator? eyes = null;
        var f = AvatarFixture.Create(a =>
        {
            eyes = a.SceneObject.AddComponent<EyeballAnimator>();
            eyes.random = new Random(3);
        });
        const float dt = 0.05f;
        var changes = new List<float>();
        var last = f.LeftEyeBone.Transform.LocalRotation;

        // 1200 frames of 0.05 s make one minute.
        for (var i = 1; i <= 1200; i++)
        {
            EngineRuntime.Step(dt);
            var now = f.LeftEyeBone.Transform.LocalRotation;
            // Exact comparison works because the rotation stays untouched between turns, so any
            // difference marks a new one.
            if (now == last)
                continue;
            last = now;
            changes.Add(i * dt);
            Assert.InRange(eyes!.randomX, -10f, 10f);
            var expected = EngineMath.QuaternionFromEuler(new Vector3(eyes.randomX - 90f, 0f, 90f));
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, now)) > 0.9999f);
            Assert.Equal(now, f.RightEyeBone.Transform.LocalRotation);
        }

        // One minute holds 15 turns at 4 s apart and 30 at 2 s apart; the lower limit allows one
        // fewer.
        Assert.InRange(changes.Count, 14, 30);
        // A turn shows only on a frame boundary, so each limit gives way by one frame.
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.InRange(p.Second - p.First, 2f - dt, 4f + dt));
    }

    /// <summary>
    /// The test picks its setup from the wording of the description, so changing a text can change
    /// what the row tests. The last row matches no branch and relies on the fresh state being
    /// female.
    /// </summary>
    public static TheoryData<string, Gender> Descriptions => new()
    {
        { "saved male", Gender.Male },
        { "saved female", Gender.Female },
        { "no file, current male", Gender.Male },
        { "no file, fresh", Gender.Female },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void The_spawner_places_the_avatar_of_the_described_gender(string description, Gender expected)
    {
        if (description.StartsWith("saved"))
        {
            AvatarFixture.Describe(expected);
            SaveFile.Save();
            // Clears the data in memory so that the gender can come only from the file. For a
            // saved female the current gender is then set to male, so that the file has to win
            // over it.
            SaveFile.Reset();
            if (expected == Gender.Female)
                SaveFile.currentData.gender = Gender.Male;
        }
        else if (description.Contains("current male"))
            SaveFile.currentData.gender = Gender.Male;
        var male = SceneObject.CreateTemplate("MaleAvatar");
        var female = SceneObject.CreateTemplate("FemaleAvatar");
        female.Transform.Position = new Vector3(0.5f, 0f, 1f);
        male.Transform.Position = new Vector3(-0.5f, 0f, 1f);
        var o = new SceneObject("Spawner");
        // Kept inactive while the templates are assigned; activation spawns at once, with no frame
        // stepped in between.
        o.SetActive(false);
        var spawner = o.AddComponent<AvatarSpawner>();
        spawner.maleAvatar = male;
        spawner.femaleAvatar = female;

        o.SetActive(true);

        var spawned = spawner.spawned!;
        var template = expected == Gender.Male ? male : female;
        Assert.Equal(template.Name + "(Clone)", spawned.Name);
        Assert.Null(spawned.Transform.Parent);
        Assert.Equal(template.Transform.Position, spawned.Transform.Position);
        // The templates lack the "(Clone)" ending, so this counts only spawned avatars and shows
        // that there is exactly one.
        Assert.Single(SceneObject.FindObjectsOfType<Transform>(), t => t.Name.EndsWith("Avatar(Clone)"));
    }
}
