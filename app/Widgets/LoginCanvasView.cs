using System.Collections;
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// The sign-in form's look: its labels from the text store, the account underline's colour, the server panel, and
/// the floating labels, which grow into their empty field as a hint and shrink above it while it is focused or
/// filled. Main thread only.
/// </summary>
internal sealed class LoginCanvasView : Behaviour
{
    private const float AnimationSeconds = 0.1f;

    /// <summary>The floating labels, one per input field (0 user id, 1 password).</summary>
    public Label[] title = [];
    public InputField[] inputText = [];

    public Label? singInDescriptionText;
    public Label? accountTitleText;
    public Label? rememberDescriptionText;
    public Label? passwordTitleText;
    public LinkText? legalDescription;
    public Label? singInButtonText;
    public Label? errorMessageText;

    public Engine.UI.Widgets.Image? accountUnderline;
    public Color errorColor = AppUI.Error;
    public Color baseColor = new(0.47f, 0.73f, 0.87f);
    public SceneObject? serverSelectionPanel;
    public string baseStateColor = "#78BADE";
    public string selectStateColor = "#FFFFFF";
    public Routine? lastCoroutine;

    // The labels last raised (by focus, or by text when the labels were reset).
    private readonly HashSet<int> _raised = new();

    // The label and size of the running animation: a stopped animation leaves its label at the size it was going to.
    private (Label Label, float Target)? _animating;

    /// <summary>Height of the band above a field where a shrunk label sits, and of a field (canvas units).</summary>
    public float labelBand = 24, fieldHeight = 40;

    /// <summary>The label sizes of the layout in use: at rest in an empty field, and above a focused or filled one.</summary>
    public float restSize = 24, focusSize = 14;

    protected override void OnStart()
    {
        ChangeLanguage();
        TextStore.LanguageLoaded += OnLanguageLoaded;
    }

    protected override void OnDestroyed() => TextStore.LanguageLoaded -= OnLanguageLoaded;

    private void OnLanguageLoaded(string code) => ChangeLanguage();

    public void SetAccountUnderlineColor(bool isErrorColor)
    {
        if (accountUnderline != null)
            accountUnderline.Color = isErrorColor ? errorColor : baseColor;
    }

    public void OnSelectInputField(int index) => OnSelectInputField(index, 14);

    public void OnSelectInputField(int index, int textSize)
    {
        if (index < 0 || index >= title.Length)
            return;
        focusSize = textSize;
        StopAnimation();
        _raised.Add(index);
        title[index].Color = Parse(selectStateColor);
        Animate(title[index], textSize);
    }

    public void OnDeSelectInputField(int index) => OnDeSelectInputField(index, 24);

    public void OnDeSelectInputField(int index, int textSize)
    {
        if (index < 0 || index >= title.Length || index >= inputText.Length)
            return;
        restSize = textSize;
        // A field with text keeps its small, highlighted label.
        if (inputText[index].Text.Length > 0)
            return;
        StopAnimation();
        _raised.Remove(index);
        title[index].Color = Parse(baseStateColor);
        Animate(title[index], RestSizeOf(title[index]));
    }

    /// <summary>
    /// The size a label rests at in its empty field: the layout's rest size, or less where a long translation would
    /// not fit the field at that size (never below the focus size).
    /// </summary>
    public float RestSizeOf(Label label)
    {
        var width = label.RectTransform.Size.X;
        var size = restSize;
        if (width <= 0 || label.Text.Length == 0)
            return size;
        var shown = label.FontSize;
        label.FontSize = size;
        while (size > focusSize && label.PreferredWidth > width)
            label.FontSize = --size;
        label.FontSize = shown;
        return size;
    }

    /// <summary>Puts every label at its rest size in its field (a fresh form, or after a language change).</summary>
    public void ResetLabels()
    {
        StopAnimation();
        for (var i = 0; i < title.Length && i < inputText.Length; i++)
        {
            var empty = inputText[i].Text.Length == 0 && !inputText[i].IsFocused;
            if (empty) _raised.Remove(i);
            else _raised.Add(i);
            title[i].FontSize = empty ? RestSizeOf(title[i]) : focusSize;
            title[i].Color = Parse(empty ? baseStateColor : selectStateColor);
        }
    }

    public void SetServerSelectionPanelEnabled(bool enabled) => serverSelectionPanel?.SetActive(enabled);

    public void ChangeLanguage()
    {
        Set(singInDescriptionText, StringKeys.Login.Mesh_Title);
        Set(accountTitleText, StringKeys.Login.Hint_User_Id);
        Set(rememberDescriptionText, StringKeys.Login.Label_Keep_Account);
        Set(passwordTitleText, StringKeys.Login.Hint_Password);
        legalDescription?.Show(TextStore.GetText(StringKeys.Widgets.Legal_Check) ?? "");
        Set(singInButtonText, StringKeys.Login.Btn_Sign_In);
        ResetLabels();
    }

    private static void Set(Label? label, string key)
    {
        if (label != null)
            label.Text = TextStore.GetText(key) ?? "";
    }

    private void Animate(Label label, float target)
    {
        _animating = (label, target);
        lastCoroutine = StartRoutine(AnimateLabel(label, target));
    }

    private void StopAnimation()
    {
        if (lastCoroutine is { IsDone: false } && _animating is { } running)
            running.Label.FontSize = running.Target;
        StopRoutine(lastCoroutine);
        _animating = null;
    }

    private static IEnumerator AnimateLabel(Label label, float target)
    {
        var start = label.FontSize;
        var elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed > AnimationSeconds)
            {
                label.FontSize = target;
                yield break;
            }
            label.FontSize = start + (target - start) * Math.Min(1f, elapsed / AnimationSeconds);
        }
    }

    // Each label (a box as tall as its field, text centred) slides with its size: at rest size it is centred in its
    // field, at focus size in the band above it.
    protected override void OnLateUpdate()
    {
        for (var i = 0; i < title.Length; i++)
        {
            var label = title[i];
            if (label == null)
                continue;
            var rest = RestSizeOf(label);
            // The rest size depends on the label's width, known only once the layout has run (and changed by a
            // resize): a label between animations follows its field, resting over an empty one that has no focus
            // and raised over one that has focus or text (also text set by the form itself).
            if (!(lastCoroutine is { IsDone: false } && _animating?.Label == label) && i < inputText.Length)
            {
                var resting = !_raised.Contains(i) && inputText[i].Text.Length == 0;
                label.FontSize = resting ? rest : focusSize;
                label.Color = Parse(resting ? baseStateColor : selectStateColor);
            }
            var shrunk = rest > focusSize ? Math.Clamp((rest - label.FontSize) / (rest - focusSize), 0f, 1f) : 1f;
            var rt = label.RectTransform;
            var inField = -labelBand;
            var inBand = (fieldHeight - labelBand) / 2;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, inField + (inBand - inField) * shrunk);
        }
    }

    private static Color Parse(string html) => ColorUtility.TryParseHtmlString(html, out var c) ? c : Color.White;
}
