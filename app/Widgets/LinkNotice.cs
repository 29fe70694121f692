using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// Opens an address in the system's browser; where none can be opened, shows the address over the screen, so a
/// link or button that leads to a web page never does nothing. Main thread only.
/// </summary>
internal static class LinkNotice
{
    internal const string Name = "LinkNotice";
    private const int SortingOrder = 31000; // over every screen, under the file dialog

    /// <summary>Opens <paramref name="url"/>; false when the notice with the address was shown instead.</summary>
    public static bool Open(string url)
    {
        if (AppServices.OpenUrl(url))
            return true;
        Show(url);
        return false;
    }

    private static void Show(string url)
    {
        if (SceneObject.Find(Name) is { } shown)
            SceneObject.Destroy(shown);
        var canvas = AppUI.Canvas(Name, SortingOrder);
        var root = canvas.SceneObject;
        root.Name = Name;
        AppUI.Fill(canvas.Transform, "Scrim", AppUI.ScrimColor);
        var column = AppUI.Column(canvas.Transform, "Box", 0.5f, padding: 24, background: AppUI.Card);
        AppUI.Text(column.Transform, "Message", AppUI.BodySize, AppUI.TextColor).Text = TextStore.GetText(StringKeys.Common.Open_In_Browser) ?? "";
        AppUI.Text(column.Transform, "Address", AppUI.BodySize, AppUI.Link).Text = url;
        var close = AppUI.Button(column.Transform, "Close");
        AppUI.ButtonLabel(close).Text = TextStore.GetText(StringKeys.Common.Close) ?? "";
        close.OnClick.AddListener(() => SceneObject.Destroy(root));
    }
}
