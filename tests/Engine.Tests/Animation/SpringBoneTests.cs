/*
 * Tests the spring bone on a hanging chain of four hair bones under a head object. The constructor
 * builds the chain and attaches the spring for each test, and Frames then advances the engine at
 * 60 frames a second. The tests compare the chain at rest, just after the head moves and once it
 * has settled.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class SpringBoneTests : EngineTest
{
    private readonly SceneObject _head = new("head");
    private readonly List<Transform> _chain = new();

    public SpringBoneTests()
    {
        var parent = _head.Transform;
        for (int i = 0; i < 4; i++)
        {
            var bone = new SceneObject("hair" + i).Transform;
            bone.SetParent(parent, worldPositionStays: false);
            // The first bone sits on the head and each further one 0.1 lower, so the tip rests at
            // -0.3.
            bone.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, -0.1f, 0);
            _chain.Add(bone);
            parent = bone;
        }
        var spring = _head.AddComponent<SpringBone>();
        spring.Root = _chain[0];
        spring.Damping = 0.2f;
        spring.Elasticity = 0.2f;
        spring.Stiffness = 0.5f;
    }

    private static void Frames(int n) => EngineRuntime.StepFrames(n, 1 / 60f);

    /// <summary>
    /// Distances between neighbouring bones in world space, which must stay 0.1 however the chain
    /// swings.
    /// </summary>
    private float[] Lengths() => Enumerable.Range(1, 3).Select(i => (_chain[i].Position - _chain[i - 1].Position).Length()).ToArray();

    [Fact]
    public void A_chain_at_rest_stays_at_rest()
    {
        Frames(60);
        Assert.All(_chain, b => Assert.True(Quaternion.Dot(b.LocalRotation, Quaternion.Identity) > 0.99999f));
        Assert.Equal(new Vector3(0, -0.3f, 0), _chain[3].Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Moving_the_head_swings_the_tips_behind_and_they_settle_back_with_their_lengths_kept()
    {
        // Lets the spring run at the starting place first, so the jump below counts as motion.
        Frames(2);
        _head.Transform.Position = new Vector3(0.5f, 0, 0);
        Frames(1);

        Assert.True(_chain[3].Position.X < 0.5f - 0.01f, "the tip lags behind the head's motion");
        Assert.All(Lengths(), l => Assert.Equal(0.1f, l, 3));

        // Ten seconds of frames, time for the swing to die out.
        Frames(600);
        Assert.Equal(new Vector3(0.5f, -0.3f, 0), _chain[3].Position, new Vector3Comparer(1e-3f));
        Assert.All(Lengths(), l => Assert.Equal(0.1f, l, 3));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash, and a constant
        /// ensures it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
