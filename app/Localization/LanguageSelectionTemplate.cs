/*
 * Builds the language panel as an object tree and registers it under the name that
 * LanguageSelectionController loads and instantiates on first use. Register must therefore run
 * before anything reads that controller's Instance, which throws when the resource is missing.
 * Create wires controller, canvas and view together through public fields, so the copy needs no
 * lookups of its own. The same language list also serves LanguageNameLabel, which finds a
 * language's own name by its code.
 */
using System.Numerics;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Localization;

/// <summary>
/// The packaged language panel, made in code: a controller root with a canvas (closed) that holds a card of the 17
/// language buttons and a confirm button. Registered as the resource the controller instantiates. Main thread only.
/// </summary>
internal static class LanguageSelectionTemplate
{
    /// <summary>Each language's name written in that language, in panel order.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages =
    [
        ("en-US", "English"), ("cs-CZ", "Čeština"), ("da-DK", "Dansk"), ("nl-NL", "Nederlands"), ("fi-FI", "Suomi"),
        ("fr-FR", "Français"), ("de-DE", "Deutsch"), ("it-IT", "Italiano"), ("ja-JP", "日本語"), ("ko-KR", "한국어"),
        ("no", "Norsk"), ("pl-PL", "Polski"), ("ru-RU", "Русский"), ("es-ES", "Español"), ("sv-SE", "Svenska"),
        ("zh-CN", "简体中文"), ("zh-TW", "繁體中文"),
    ];

    private const int SortingOrder = 50;
    private const int Columns = 3;
    private static readonly Vector2 CellSize = new(160, 48);
    private const float CellSpacing = 8;

    /// <summary>Registers the template under the controller's resource name.</summary>
    public static void Register() => Resources.Register(LanguageSelectionController.TemplateResource, Create());

    /// <summary>
    /// The controller sits on the root, outside the canvas, so closing the panel leaves the
    /// controller active. A duplicate controller destroys its whole root, so everything built here
    /// has to hang below that one object.
    /// </summary>
    internal static SceneObject Create()
    {
        var root = SceneObject.CreateTemplate("LanguageSelection");
        var controller = root.AddComponent<LanguageSelectionController>();
        var canvas = CanvasUnder(root.Transform);
        controller.viewRootCanvas = canvas.SceneObject;
        controller.view = Panel(canvas.Transform);
        // Closed until SetViewOpen activates it; a start with a stored language never needs to
        // show it.
        canvas.SceneObject.SetActive(false);
        return root;
    }

    private static Canvas CanvasUnder(Transform parent)
    {
        var obj = new SceneObject("LanguageSelectionCanvas", parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = AppUI.ReferenceResolution;
        obj.AddComponent<WindowScaleController>();
        return canvas;
    }

    private static LanguageSelectionView Panel(Transform canvas)
    {
        AppUI.Scrim(canvas, "Scrim");
        var card = AppUI.Column(canvas, "Card", 0.5f, spacing: 18, padding: AppUI.Margin, background: AppUI.Card);
        // The view's OnCreate attaches the confirm click and skips a null button, so confirmButton
        // has to be filled before that hook runs.
        var view = card.SceneObject.AddComponent<LanguageSelectionView>();

        view.titleLabel = AppUI.Text(card.Transform, "Title", AppUI.HeadingSize, AppUI.TextColor);
        view.languageButtonRoot = ButtonGrid(card.Transform);
        view.confirmButton = AppUI.Button(card.Transform, "Confirm");
        view.confirmLabel = AppUI.ButtonLabel(view.confirmButton);
        return view;
    }

    private static Transform ButtonGrid(Transform card)
    {
        var rt = UIBuilder.Node(card, "Languages");
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.CellSpacing = new Vector2(CellSpacing, CellSpacing);
        grid.ColumnCount = Columns;
        // Centred in the card: the grid is narrower than the card's inner width.
        var width = Columns * CellSize.X + (Columns - 1) * CellSpacing;
        // Three cells of 160 and two gaps of 8 make 496; half of what remains of the inner width
        // goes to each side. More columns or wider cells can turn this negative.
        var side = (AppUI.ColumnWidth - 2 * AppUI.Margin - width) / 2;
        grid.Padding = new RectPadding(side, side, 0, 0);
        // List order is panel order: 17 entries in 3 columns give six rows, the last with two
        // buttons.
        foreach (var (code, name) in Languages)
            LanguageButtonFor(rt.Transform, code, name);
        return rt.Transform;
    }

    private static void LanguageButtonFor(Transform grid, string code, string name)
    {
        var button = UIBuilder.Button(grid, name, AppUI.BodySize);
        button.Name = "Language " + code;
        var language = button.SceneObject.AddComponent<LanguageButton>();
        // Compared exactly with the stored code when the panel marks its selection, so "no" and
        // "no-NO" would not match.
        language.langugeCode = code;
        language.languageButton = button;
        language.languageText = AppUI.ButtonLabel(button);
        // Starts unmarked; SetupBySelectedLanguage marks the matching button when the panel opens.
        language.SetSelected(false);
    }
}
