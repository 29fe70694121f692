/*
 * Holds the widgets that UIDemo.Build creates and the button's click count. The widget fields are
 * null until Build assigns them, despite their non-nullable types, so read them only after it
 * returns.
 */
using Engine.UI.Widgets;

namespace Engine.UI.Demo;

/// <summary>The demo's widgets, kept for the tests that drive them.</summary>
internal sealed class UIDemoScreen : UIBehaviour
{
    public Label Status = null!;
    public RichTextLabel Links = null!;
    public Button Button = null!;
    public int Clicks;
    public Toggle[] Toggles = null!;
    public Slider Slider = null!;
    public InputField User = null!, Password = null!;
    public Dropdown Dropdown = null!;
    public ScrollView Scroll = null!;
    public UIAnimator Modal = null!;
    public Button PickFile = null!;
    public Label[] Languages = null!;
}
