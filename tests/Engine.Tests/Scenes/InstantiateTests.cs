/*
 * Tests what SceneObject.Instantiate does with each kind of component state. References into the
 * cloned hierarchy are redirected to the copies, references outside it are kept, collections are
 * duplicated, and event handlers are dropped. The Part component holds one member of each kind, so
 * a single clone covers them all.
 */
namespace Engine.Tests.Scenes;

public sealed class InstantiateTests : EngineTest
{
    private sealed class Part : Behaviour
    {
        public Part? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public Dictionary<string, float> Shapes = new();
        public event Action? Changed;
        public bool HasHandlers => Changed != null;
        public int Value;
        public bool SiblingSetAtCreate;
        /// <summary>
        /// Records whether Sibling already pointed into this component's own hierarchy when the
        /// hook ran, which proves that references are redirected before OnCreate.
        /// </summary>
        protected override void OnCreate() => SiblingSetAtCreate = Sibling != null && Sibling.SceneObject.Transform.Root == Transform.Root;
    }

    [Fact]
    public void Clone_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("head");
        var eye = new SceneObject("eye", template.Transform);
        eye.Transform.LocalPosition = new(1, 2, 3);
        var a = template.AddComponent<Part>();
        var b = eye.AddComponent<Part>();
        a.Sibling = b;
        a.Outside = outside;
        a.Items.Add(eye);
        a.Value = 7;
        a.Shapes["blink"] = 0.5f;
        // Gives the source a handler, so that the clone's HasHandlers being false means something.
        a.Changed += () => { };
        b.Enabled = false;

        var parent = new SceneObject("parent");
        parent.Transform.Position = new(10, 0, 0);
        var copy = SceneObject.Instantiate(template, parent.Transform);

        Assert.Equal("head(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        var ca = copy.GetComponent<Part>()!;
        var ceye = copy.Transform.Find("eye")!;
        Assert.Same(ceye.GetComponent<Part>(), ca.Sibling);
        Assert.Same(outside, ca.Outside);
        // Both levels are checked: the list's element is the cloned eye, and the list itself is a
        // new object, so adding to one does not change the other.
        Assert.Same(ceye.SceneObject, Assert.Single(ca.Items));
        Assert.NotSame(a.Items, ca.Items);
        Assert.Equal(7, ca.Value);
        Assert.Equal(0.5f, ca.Shapes["blink"]);
        Assert.NotSame(a.Shapes, ca.Shapes);
        Assert.False(ca.HasHandlers);
        Assert.False(ca.Sibling!.Enabled);
        Assert.True(ca.SiblingSetAtCreate);
        // The local position (1, 2, 3) is kept below a parent at x = 10, which gives world x = 11.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), ceye.Position);
        Assert.Same(a.Sibling, b); // the template is untouched
    }
}
