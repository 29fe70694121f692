using System.Globalization;
using System.Numerics;
using Engine.Localization;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Engine.UI.Files;

/// <summary>An in-window file-open dialog: the desktop's stand-in for a phone's native picker.</summary>
/// <remarks>Main thread only. The dialog lives on its own top canvas until the user opens a file or cancels.</remarks>
public static class FilePicker
{
    /// <summary>The dialog on screen, if any (tests drive it through this).</summary>
    internal static FilePickerDialog? Open { get; private set; }

    /// <summary>Shows the dialog; completes with the chosen file's full path, or "" when the user cancels.</summary>
    /// <remarks>A second request while one is open cancels the first.</remarks>
    public static Task<string> OpenFileAsync(string title, string startFolder, params FileFilter[] filters)
    {
        Open?.Finish("");
        var dialog = new FilePickerDialog(title, new FileBrowserModel(startFolder, filters));
        Open = dialog;
        dialog.Result.ContinueWith(_ => { if (Open == dialog) Open = null; }, TaskContinuationOptions.ExecuteSynchronously);
        return dialog.Result;
    }
}

/// <summary>The widgets of one open file picker and what they do.</summary>
internal sealed class FilePickerDialog
{
    private readonly TaskCompletionSource<string> _result = new();
    private readonly FileBrowserModel _model;
    private readonly SceneObject _root;
    private readonly Label _folder, _error;
    private readonly ScrollView _list;
    private readonly InputField _name;

    public Task<string> Result => _result.Task;
    public FileBrowserModel Model => _model;
    public Button OpenButton { get; }
    public Button CancelButton { get; }
    public Button UpButton { get; }
    public Dropdown? FilterDropdown { get; }
    public InputField NameField => _name;

    public FilePickerDialog(string title, FileBrowserModel model)
    {
        _model = model;
        var canvas = UIBuilder.Canvas("File Picker", new Vector2(1280, 720));
        canvas.SortingOrder = 32000;
        _root = canvas.SceneObject;
        var shade = UIBuilder.Panel(canvas.Transform, "Shade", new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        var box = UIBuilder.Panel(canvas.Transform, "Dialog", new Color(0.98f, 0.98f, 0.99f));
        box.RectTransform.SizeDelta = new Vector2(760, 560);

        UIBuilder.Label(box.Transform, title, 28).At(20, 14, 720, 36).WordWrap = false;
        UpButton = UIBuilder.Button(box.Transform, Text(UpKey, "Up"), 20).At(20, 58, 70, 34);
        UpButton.OnClick.AddListener(() => { _model.Up(); Refresh(); });
        _folder = UIBuilder.Label(box.Transform, "", 18).At(100, 62, 640, 28);
        _folder.WordWrap = false;
        _list = UIBuilder.ScrollView(box.Transform, false, true).At(20, 100, 720, 330);
        _error = UIBuilder.Label(box.Transform, "", 16).At(20, 434, 720, 22);
        _error.Color = new Color(0.75f, 0.1f, 0.1f);
        _name = UIBuilder.InputField(box.Transform, Text(FileNameKey, "File name"), false, 20).At(20, 462, 380, 38);
        _name.OnSubmit.AddListener(_ => Confirm());
        if (model.Filters.Count > 0)
        {
            FilterDropdown = UIBuilder.Dropdown(box.Transform, model.Filters.Select(Describe), 18).At(410, 462, 330, 38);
            FilterDropdown.OnValueChanged.AddListener(i => { _model.SetFilter(i); Refresh(); FitCaption(); });
            FitCaption();
        }
        CancelButton = UIBuilder.Button(box.Transform, Text(CancelKey, "Cancel"), 22).At(480, 510, 120, 38);
        CancelButton.OnClick.AddListener(() => Finish(""));
        OpenButton = UIBuilder.Button(box.Transform, Text(OpenKey, "Open"), 22).At(620, 510, 120, 38);
        OpenButton.OnClick.AddListener(Confirm);
        Refresh();
    }

    // The dialog's own texts, from the loaded language's table (English where a table lacks them).
    internal const string UpKey = "STRING_FilePicker_Up";
    internal const string FileNameKey = "STRING_FilePicker_File_Name";
    internal const string CancelKey = "STRING_FilePicker_Cancel";
    internal const string OpenKey = "STRING_FilePicker_Open";
    internal const string NoSuchFileKey = "STRING_FilePicker_No_Such_File";
    internal const string CannotListKey = "STRING_FilePicker_Cannot_List";

    internal static string Text(string key, string english) => TextStore.GetText(key) is { Length: > 0 } text ? text : english;

    // A long filter text (a translation, many extensions) shrinks to stay clear of the arrow.
    private void FitCaption()
    {
        var caption = FilterDropdown?.CaptionText;
        if (caption == null)
            return;
        caption.FontSize = 18;
        Layout.LayoutRebuilder.RebuildAll();
        var room = caption.RectTransform.Rect.Width;
        while (caption.FontSize > 11 && caption.PreferredWidth > room)
            caption.FontSize -= 1;
    }

    private static string Describe(FileFilter f) => $"{f.Name} ({string.Join(", ", f.Extensions.Select(e => "*." + e.TrimStart('.')))})";

    /// <summary>Entry buttons in list order (folders first).</summary>
    public Button[] EntryButtons => _list.Content!.SceneObject.GetComponentsInChildren<Button>();

    private void Refresh()
    {
        _folder.Text = _model.CurrentFolder;
        _error.Text = _model.Error;
        var content = _list.Content!;
        for (int i = content.Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(content.Transform.GetChild(i).SceneObject);
        foreach (var entry in _model.Entries)
        {
            var e = entry;
            var b = UIBuilder.Button(content.Transform, (e.IsFolder ? "▸ " : "") + e.Name, 18);
            b.RectTransform.SizeDelta = new Vector2(0, 30);
            b.GetComponentInChildren<Label>()!.Alignment = TextAlignment.Left;
            b.OnClick.AddListener(() => Pick(e));
        }
        content.AnchoredPosition = Vector2.Zero;
    }

    private void Pick(FileEntry e)
    {
        if (e.IsFolder) { _model.Activate(e); _name.Text = ""; Refresh(); }
        else _name.Text = e.Name;
    }

    private void Confirm()
    {
        string before = _model.CurrentFolder;
        string? path = _model.Resolve(_name.Text);
        if (path != null) { Finish(path); return; }
        // A typed folder is entered; a name that is no file here says so and keeps the dialog open.
        bool entered = _model.CurrentFolder != before;
        string typed = _name.Text;
        if (entered) _name.SetTextWithoutNotify("");
        Refresh();
        if (!entered && !string.IsNullOrWhiteSpace(typed))
            _error.Text = Text(NoSuchFileKey, "No file named \"{0}\" here.").Replace("{0}", typed, StringComparison.Ordinal);
    }

    internal void Finish(string path)
    {
        if (_result.Task.IsCompleted) return;
        if (!_root.IsDestroyed) SceneObject.Destroy(_root);
        _result.SetResult(path);
    }
}
