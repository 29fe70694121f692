/*
 * Builds the demo screen in code. Register gives the scene manager a callback that runs Build,
 * which creates the canvas, adds a UIDemoScreen to it, and then creates the widgets one by one,
 * storing those that are needed later in that component. The listeners capture the same component,
 * and most of them report to its Status label, so Status is created before the widgets that write
 * to it. BuildModal and Checker supply the dialog and the picture.
 */
using System.Numerics;
using Engine.UI.Files;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Engine.UI.Demo;

/// <summary>A screen with every UI widget, for trying the UI in the window and for the windowed tests.</summary>
public static class UIDemo
{
    public const string SceneName = "UIDemo";

    /// <summary>The 17 languages of the app, each written in its own language.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = new[]
    {
        "English", "Čeština", "Dansk", "Nederlands", "Suomi", "Français", "Deutsch", "Italiano", "日本語",
        "한국어", "Norsk", "Polski", "Русский", "Español", "Svenska", "简体中文", "繁體中文",
    };

    /// <summary>Registers the demo scene; the window's host installs the UI's render pass.</summary>
    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    internal static UIDemoScreen Build()
    {
        var canvas = UIBuilder.Canvas("Demo Canvas", new Vector2(1280, 720), 0.5f);
        var t = canvas.Transform;
        var bg = UIBuilder.Panel(t, "Background", new Color(0.93f, 0.94f, 0.96f));
        bg.RectTransform.Stretch();
        var screen = canvas.SceneObject.AddComponent<UIDemoScreen>();

        UIBuilder.Label(t, "UI demo", 32).At(20, 12, 400, 40);
        screen.Status = UIBuilder.Label(t, "Ready.", 20).At(20, 680, 1240, 30);
        screen.Status.WordWrap = false;

        // The ids in the markup are what a click reports, not the link's position: the second link
        // shows "Link id_2". Escape keeps the last part from being read as markup, so its bold
        // tags appear as text.
        screen.Links = UIBuilder.RichLabel(t,
            "Read the <link=\"id_0\">terms</link> and the <link=\"id_2\"><b>privacy policy</b></link>. <color=#B03030>Shown as sent:</color> "
            + RichText.Escape("<b>not bold</b>"), 20).At(20, 60, 600, 56);
        var hover = screen.Links.SceneObject.AddComponent<LinkHover>();
        hover.Clicked += id => screen.Status.Text = $"Link {id}";

        screen.Button = UIBuilder.Button(t, "Click me").At(20, 130, 180, 44);
        // The count is kept on the screen component and raised before it is shown, so the first
        // click reads "Clicked 1".
        screen.Button.OnClick.AddListener(() => screen.Status.Text = $"Clicked {++screen.Clicks}");

        var group = UIBuilder.Node(t, "Sizes").SceneObject.AddComponent<ToggleGroup>();
        group.At(220, 130, 400, 44);
        var row = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        screen.Toggles = new[] { "Small", "Medium", "Large" }.Select(n => UIBuilder.Toggle(group.Transform, n, group)).ToArray();
        foreach (var tg in screen.Toggles) tg.RectTransform.SizeDelta = new Vector2(128, 36);
        // Set before the listeners below are attached, so choosing the initial size leaves the
        // status at "Ready.".
        screen.Toggles[1].IsOn = true;
        for (int i = 0; i < screen.Toggles.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own name; capturing i
            // instead would leave all of them with its final value, 3, which is past the end of
            // the array.
            string name = new[] { "Small", "Medium", "Large" }[i];
            // Switching sizes changes two toggles, and only the one turned on may write the
            // status.
            screen.Toggles[i].OnValueChanged.AddListener(on => { if (on) screen.Status.Text = $"Size {name}"; });
        }

        screen.Slider = UIBuilder.Slider(t, 0, 100, 50).At(20, 190, 400, 32);
        screen.Slider.WholeNumbers = true;
        // The text is set by hand to match the slider's starting value, because the listener that
        // updates it is attached afterwards and only hears later changes.
        var sliderValue = UIBuilder.Label(t, "50", 20).At(430, 192, 80, 28);
        screen.Slider.OnValueChanged.AddListener(v => sliderValue.Text = v.ToString("0", System.Globalization.CultureInfo.CurrentCulture));

        screen.User = UIBuilder.InputField(t, "E-mail").At(20, 240, 300, 40);
        screen.Password = UIBuilder.InputField(t, "Password", password: true).At(20, 290, 300, 40);
        // The user name is read at submit time, so it reflects what the field holds then; the
        // password itself is not displayed.
        screen.Password.OnSubmit.AddListener(_ => screen.Status.Text = $"Signed in as {screen.User.Text}");

        screen.Dropdown = UIBuilder.Dropdown(t, new[] { "Production", "Stage", "Dev" }).At(340, 240, 200, 40);
        screen.Dropdown.OnValueChanged.AddListener(i => screen.Status.Text = $"Server {screen.Dropdown.Options[i]}");

        screen.Scroll = UIBuilder.ScrollView(t, false, true).At(20, 345, 300, 180);
        // Thirty rows, each 30 high, need at least 900 units when stacked, against a view height
        // of 180, so there is plenty to scroll.
        for (int i = 1; i <= 30; i++)
        {
            var item = UIBuilder.Button(screen.Scroll.Content!.Transform, $"Row {i}", 18);
            item.RectTransform.SizeDelta = new Vector2(0, 30);
        }

        var swatch = UIBuilder.Panel(t, "Image", new Color(0.95f, 0.6f, 0.2f)).At(340, 300, 60, 60);
        var frame = UIBuilder.Panel(t, "Picture Frame", new Color(0.2f, 0.2f, 0.25f)).At(410, 300, 210, 120);
        var picture = UIBuilder.Node(frame.Transform, "Picture").SceneObject.AddComponent<RawImage>();
        picture.Texture = Checker();
        var fitter = picture.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 1;
        _ = swatch;

        var modalOpen = UIBuilder.Button(t, "Open dialog").At(340, 440, 200, 40);
        screen.Modal = BuildModal(t);
        modalOpen.OnClick.AddListener(() => screen.Modal.SetBool("Active", true));

        screen.PickFile = UIBuilder.Button(t, "Pick a photo…").At(340, 490, 200, 40);
        // The status is written only after the picker's task completes; a path of length zero is
        // reported as no choice.
        screen.PickFile.OnClick.AddListener(async () =>
        {
            string path = await FilePicker.OpenFileAsync("Open Photo", AppPaths.PersistentDataPath,
                new FileFilter("Photo File", "png", "jpg", "jpeg"));
            screen.Status.Text = path.Length == 0 ? "No photo chosen." : $"Photo: {path}";
        });

        var languages = UIBuilder.Node(t, "Languages");
        languages.At(660, 60, 600, 600);
        var grid = languages.SceneObject.AddComponent<GridLayoutGroup>();
        // Three columns of 190 with two gaps of 10 take 590 of the 600 available; 17 names fill
        // six rows, 6 × 56 + 5 × 8 = 376 high.
        grid.CellSize = new Vector2(190, 56);
        grid.ColumnCount = 3;
        grid.CellSpacing = new Vector2(10, 8);
        // Select is lazy, so it is ToArray that creates the cells. The resulting labels keep the
        // order of LanguageNames, so the same index fits both.
        screen.Languages = LanguageNames.Select(n =>
        {
            var cell = UIBuilder.Panel(languages.Transform, n, Color.White);
            var l = UIBuilder.Label(cell.Transform, n, 26, TextAlignment.Center);
            l.RectTransform.Stretch();
            l.Color = Color.Black;
            return l;
        }).ToArray();
        return screen;
    }

    private static UIAnimator BuildModal(Transform parent)
    {
        var modal = UIBuilder.Panel(parent, "Dialog", new Color(0, 0, 0, 0.4f));
        modal.RectTransform.Stretch();
        var box = UIBuilder.Panel(modal.Transform, "Box", Color.White);
        box.RectTransform.SizeDelta = new Vector2(420, 200);
        UIBuilder.Label(box.Transform, "A dialog shown by the bool \"Active\".", 22, TextAlignment.Center).At(20, 30, 380, 60);
        var close = UIBuilder.Button(box.Transform, "Close").At(150, 120, 120, 44);
        var animator = modal.SceneObject.AddComponent<UIAnimator>();
        close.OnClick.AddListener(() => animator.SetBool("Active", false));
        // The order of these three calls matters: the bool is set to false while "Hide" is
        // registered with the plain Hide effect, and the 0.2 fade is registered under the same
        // name only afterwards, so it is not the effect in place for that first change.
        animator.AddState("Hide", UIEffect.Hide);
        animator.SetBool("Active", false);
        animator.AddState("Hide", UIEffect.FadeOut, 0.2f);
        return animator;
    }

    private static Texture2D Checker()
    {
        var tex = new Texture2D(64, 64);
        // Integer division groups the pixels into 8 × 8 squares, and the parity of the two square
        // indices picks the colour: (7, 0) gives 0 and blue, (8, 0) gives 1 and near white, (8, 8)
        // gives 2 and blue again.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel32(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(60, 140, 220, 255) : new Color32(250, 250, 250, 255));
        tex.Apply();
        return tex;
    }
}
