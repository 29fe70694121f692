/*
 * Checks toggles in a group and a slider through the values they end with and the change events
 * they raise. Group builds three toggles that write to one shared list, so a test can compare the
 * order of events across toggles. The slider tests set values directly or drag the handle, and
 * collect the reported values in the same way.
 */
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ToggleSliderTests : UITest
{
    private (ToggleGroup Group, Toggle[] Toggles, List<string> Heard) Group(bool allowOff)
    {
        var group = UIBuilder.Node(Canvas.Transform, "group").SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var heard = new List<string>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIBuilder.Toggle(group.Transform, $"t{i}", group).At(0, 40 * i, 200, 36);
            // Entries read "index:state", for example "1:True", in the order the listeners ran.
            t.OnValueChanged.AddListener(on => heard.Add($"{i}:{on}"));
            return t;
        }).ToArray();
        return (group, toggles, heard);
    }

    [Fact]
    public void Switching_one_on_switches_the_other_off_and_the_last_cannot_be_switched_off()
    {
        var (group, t, heard) = Group(allowOff: false);
        t[0].IsOn = true;
        t[1].IsOn = true;
        // The toggle that loses its place reports before the one that takes it: "0:False" comes
        // ahead of "1:True".
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, heard);
        Assert.Equal(new[] { t[1] }, group.ActiveToggles());

        t[1].IsOn = false;                               // refused: it is the only one on
        Click(CentreOf(t[1]));                           // so is a click on it
        Assert.True(t[1].IsOn);
        Click(CentreOf(t[2]));
        Assert.True(t[2].IsOn && !t[1].IsOn);

        // Switching all off through the group works even though AllowSwitchOff is false, and
        // leaves that setting as it was.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.AllowSwitchOff);
    }

    [Fact]
    public void Allow_all_off_and_non_interactable_toggles()
    {
        var (group, t, heard) = Group(allowOff: true);
        t[0].IsOn = true;
        t[0].IsOn = false;
        Assert.False(group.AnyTogglesOn());
        t[2].Interactable = false;
        Click(CentreOf(t[2]));
        Assert.False(t[2].IsOn);
        t[1].SetIsOnWithoutNotify(true);
        // Neither the click on the disabled toggle nor the silent change of t[1] adds an entry.
        Assert.Equal(new[] { "0:True", "0:False" }, heard);
    }

    [Fact]
    public void A_copied_toggle_has_its_own_listeners_and_joins_the_group()
    {
        var (group, t, heard) = Group(allowOff: false);
        var copy = SceneObject.Instantiate(t[0].SceneObject, group.Transform).GetComponent<Toggle>()!;
        int copyHeard = 0;
        copy.OnValueChanged.AddListener(_ => copyHeard++);
        t[0].IsOn = true;
        Assert.Equal(0, copyHeard);
        copy.IsOn = true;
        // The copy was given no group by hand; t[0] going off shows that it joined the group of
        // its source.
        Assert.False(t[0].IsOn);
        Assert.Equal(1, copyHeard);
    }

    /// <summary>
    /// The slider starts at 0, so a value that ends at 0 is no change: -3 is clamped to it and 0.4
    /// is rounded to it.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, 5f, 5f, true)]
    [InlineData(0, 10, false, 15f, 10f, true)]
    [InlineData(0, 10, false, -3f, 0f, false)]       // clamped to the value it already has
    [InlineData(0, 10, true, 4.6f, 5f, true)]
    [InlineData(0, 10, true, 0.4f, 0f, false)]
    public void Slider_clamps_rounds_and_reports_only_changes(float min, float max, bool whole, float set, float expected, bool reported)
    {
        var s = UIBuilder.Slider(Canvas.Transform, min, max, 0);
        s.WholeNumbers = whole;
        var heard = new List<float>();
        s.OnValueChanged.AddListener(heard.Add);
        s.Value = set;
        Assert.Equal(expected, s.Value);
        Assert.Equal(reported ? new[] { expected } : Array.Empty<float>(), heard);
        // Comparison happens after clamping and rounding: 15 becomes 10 again and raises nothing.
        s.Value = set;
        Assert.Equal(reported ? 1 : 0, heard.Count);
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer()
    {
        var s = UIBuilder.Slider(Canvas.Transform, 0, 100, 0).At(100, 100, 400, 30);
        var heard = new List<float>();
        s.OnValueChanged.AddListener(heard.Add);
        var r = s.RectTransform.ScreenRect;
        Drag(new System.Numerics.Vector2(r.X + 100, r.Center.Y), new System.Numerics.Vector2(r.X + 300, r.Center.Y + 50));
        // The press lands 100 along a width of 400, giving 25, and the release at 300 gives 75.
        // Leaving the slider vertically by 50 does not matter.
        Assert.Equal(75, s.Value, 1);
        Assert.Equal(25, heard[0], 1);
        Assert.Equal(heard.Count, heard.Distinct().Count());
    }
}
