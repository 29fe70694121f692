/*
 * Checks how AvatarBodyTypeModifier turns a fat rate and a muscle rate into blend shape weights on
 * two garments and a head. Fixture builds small renderers whose shapes differ in order, each test
 * calls ChangeFatRate or ChangeMuscleRate, and W reads the resulting weights back by shape name.
 * The order of shapes matters throughout, because weights are stored by index and each mesh has
 * its own.
 */
using System.Numerics;
using Engine;
using Morphic.Common;

namespace Avatar.Tests.Body;

[Collection(AvatarStateCollection.Name)]
public sealed class AvatarBodyTypeModifierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own state
    /// and captured log, released in Dispose.
    /// </summary>
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Shape indices follow the order of the names passed in. The deltas are zero, as only weights
    /// are read, and their length must equal the three vertices.
    /// </summary>
    private static SkinnedMeshRenderer Renderer(string name, params string[] shapes)
    {
        var mesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        foreach (var s in shapes)
            mesh.AddBlendShapeFrame(s, 100f, new Vector3[3], null, null);
        var r = new SceneObject(name).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    private static float W(SkinnedMeshRenderer r, string shape) => r.GetBlendShapeWeight(r.GetBlendShapeIndex(shape));

    // Two garments that order their shapes differently, and a head with the face's fat shape among others.
    private static (AvatarBodyTypeModifier M, SkinnedMeshRenderer Upper, SkinnedMeshRenderer Lower, SkinnedMeshRenderer Head) Fixture()
    {
        // The fat shape is index 0 here but index 3 on the lower garment, so an index taken from
        // one mesh is wrong on the other.
        var upper = Renderer("Upper", "Upper.BodyType_Fat", "Upper.BodyType_Skinny", "Upper.BodyType_Strong");
        var lower = Renderer("Lower", "Lower.Extra", "Lower.BodyType_Strong", "Lower.BodyType_Skinny", "Lower.BodyType_Fat");
        var head = Renderer("Head", "Morphic.Nose_Long", "Morphic.Face_Chubby");
        var m = new SceneObject("Modifier").AddComponent<AvatarBodyTypeModifier>();
        m.upperBodyRenderer = upper;
        m.lowerBodyRenderer = lower;
        return (m, upper, lower, head);
    }

    /// <summary>
    /// A positive rate goes to the fat shape, a negative one goes to the skinny shape as a positive
    /// weight (-25 gives 25), and zero clears both.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, 0f)]
    [InlineData(-25f, 0f, 25f)]
    [InlineData(0f, 0f, 0f)]
    public void Fat_rate_drives_fat_or_skinny_on_both_meshes_and_the_face(float rate, float fat, float skinny)
    {
        var (m, upper, lower, head) = Fixture();
        // Leaves fat at 60 first, so the cases with -25 and 0 pass only if the old weight is
        // cleared.
        m.ChangeFatRate(Gender.Male, 60f, upper, lower, head);

        m.ChangeFatRate(Gender.Male, rate, upper, lower, head);

        Assert.Equal(fat, W(upper, "Upper.BodyType_Fat"));
        Assert.Equal(fat, W(lower, "Lower.BodyType_Fat"));
        Assert.Equal(skinny, W(upper, "Upper.BodyType_Skinny"));
        Assert.Equal(skinny, W(lower, "Lower.BodyType_Skinny"));
        // The face follows the fat weight alone: at -25 it goes to 0, with no skinny counterpart.
        Assert.Equal(fat, W(head, "Morphic.Face_Chubby"));
        Assert.Equal(0f, W(head, "Morphic.Nose_Long"));
        Assert.Equal(0f, W(lower, "Lower.Extra"));
        Assert.Equal(0f, W(lower, "Lower.BodyType_Strong"));
    }

    [Fact]
    public void New_garments_with_another_shape_order_are_driven_by_their_own_indices()
    {
        // This call works on the first garments, so any indices remembered from them would be out
        // of date below: fat moves from 0 to 2 on the upper garment and from 3 to 1 on the lower.
        var (m, upper, lower, head) = Fixture();
        m.ChangeFatRate(Gender.Female, 10f, upper, lower, head);
        var newUpper = Renderer("Upper2", "Upper.BodyType_Strong", "Upper.BodyType_Skinny", "Upper.BodyType_Fat");
        var newLower = Renderer("Lower2", "Lower.BodyType_Skinny", "Lower.BodyType_Fat", "Lower.BodyType_Strong");

        // The modifier's own renderer fields still hold the first garments; the new ones come in
        // only as arguments.
        m.ChangeFatRate(Gender.Female, 35f, newUpper, newLower, head);
        m.ChangeMuscleRate(Gender.Female, 70f, newUpper, newLower);

        Assert.Equal(35f, W(newUpper, "Upper.BodyType_Fat"));
        Assert.Equal(0f, W(newUpper, "Upper.BodyType_Skinny"));
        Assert.Equal(70f, W(newUpper, "Upper.BodyType_Strong"));
        Assert.Equal(35f, W(newLower, "Lower.BodyType_Fat"));
        Assert.Equal(0f, W(newLower, "Lower.BodyType_Skinny"));
        Assert.Equal(70f, W(newLower, "Lower.BodyType_Strong"));
    }

    [Fact]
    public void Muscle_rate_zero_turns_strong_off_and_leaves_the_face()
    {
        // Sets fat to 20 and muscle to 50, so the last call has a weight to clear and others it
        // must keep. ChangeMuscleRate takes no head.
        var (m, upper, lower, head) = Fixture();
        m.ChangeFatRate(Gender.Male, 20f, upper, lower, head);
        m.ChangeMuscleRate(Gender.Male, 50f, upper, lower);

        m.ChangeMuscleRate(Gender.Male, 0f, upper, lower);

        Assert.Equal(0f, W(upper, "Upper.BodyType_Strong"));
        Assert.Equal(0f, W(lower, "Lower.BodyType_Strong"));
        Assert.Equal(20f, W(head, "Morphic.Face_Chubby"));
        Assert.Equal(20f, W(upper, "Upper.BodyType_Fat"));
    }

    [Fact]
    public void A_head_without_the_fat_shape_and_a_garment_without_a_shape_are_left_alone()
    {
        var (m, upper, _, _) = Fixture();
        var head = Renderer("PlainHead", "Morphic.Nose_Long");
        // Has no skinny shape, which is the one a negative rate needs.
        var lower = Renderer("Shorts", "Lower.BodyType_Fat");

        m.ChangeFatRate(Gender.Female, -30f, upper, lower, head);

        Assert.Equal(0f, W(head, "Morphic.Nose_Long"));
        Assert.Equal(30f, W(upper, "Upper.BodyType_Skinny"));
        // The missing shape is reported in the log by its quoted name instead of being thrown, and
        // the upper garment still gets its 30.
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("\"Lower.BodyType_Skinny\""));
    }
}
