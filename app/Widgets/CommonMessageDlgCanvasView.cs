/*
 * Fills a dialog's two button labels from text keys and sizes the buttons to suit them. Creation
 * records the design sizes, the text setters remember their keys, and a language change looks the
 * same keys up again. Changing a text does not resize anything, so UpdateLayoutBySpecialLanguage
 * has to run after the texts are set.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace Conclave.NoneVR.UICanvas;

/// <summary>
/// A message dialog with confirm and cancel buttons whose texts are keys of the text store; the buttons widen for
/// long labels and match each other's size. Main thread only.
/// </summary>
internal sealed class CommonMessageDlgCanvasView : Behaviour
{
    private const float LabelMargin = 20;
    private const string KeepsDesignSizeLanguage = "ru-RU";

    public RectTransform? confirmButton;
    public RectTransform? cancelButton;
    public Label? confirmButtonText;
    public Label? cancelButtonText;
    public SceneObject? extendField;
    public Label? extendFieldText;
    public string confirmButtonTextKey = StringKeys.Widgets.Message_Confirm;
    public string cancelButtonTextKey = StringKeys.Widgets.Message_Cancel;

    /// <summary>
    /// Taken once at creation, before any widening, so that a later fit can return to them; a
    /// missing button leaves zero.
    /// </summary>
    private Vector2 _confirmDesignSize, _cancelDesignSize;

    protected override void OnCreate()
    {
        _confirmDesignSize = confirmButton?.Size ?? Vector2.Zero;
        _cancelDesignSize = cancelButton?.Size ?? Vector2.Zero;
    }

    public void SetConfirmButtonText(string key)
    {
        confirmButtonTextKey = key;
        Show(confirmButtonText, key);
    }

    public void SetCancelButtonText(string key)
    {
        cancelButtonTextKey = key;
        Show(cancelButtonText, key);
    }

    /// <summary>
    /// Works from the stored keys, so a key passed to a setter earlier survives the change of
    /// language.
    /// </summary>
    public void OnLanguageChange()
    {
        Show(confirmButtonText, confirmButtonTextKey);
        Show(cancelButtonText, cancelButtonTextKey);
    }

    /// <summary>Widens buttons whose labels need it (except in Russian), then gives both buttons the larger one's size.</summary>
    public void UpdateLayoutBySpecialLanguage()
    {
        if (string.IsNullOrEmpty(TextStore.CurrentLanguage))
            return;
        // Russian skips only the fitting; the size matching below still runs, on whatever sizes
        // the buttons have then.
        if (TextStore.CurrentLanguage != KeepsDesignSizeLanguage)
        {
            Fit(confirmButton, confirmButtonText, _confirmDesignSize);
            Fit(cancelButton, cancelButtonText, _cancelDesignSize);
        }
        if (confirmButton == null || cancelButton == null)
            return;
        // Must come after both fits, since it compares the fitted widths. On equal widths confirm
        // counts as the narrow one and takes the height of cancel.
        var (narrow, wide) = confirmButton.Size.X <= cancelButton.Size.X ? (confirmButton, cancelButton) : (cancelButton, confirmButton);
        UpdateRectTransformSize(narrow, wide.Size.X, wide.Size.Y);
    }

    private void Fit(RectTransform? button, Label? label, Vector2 designSize)
    {
        if (button == null || label == null)
            return;
        var preferred = label.PreferredWidth;
        // With a design width of 160, a label of 130 leaves 30 and gets the design size back,
        // while one of 150 leaves 10 and widens the button to 170. The widened case keeps the
        // current height.
        if (designSize.X - preferred > LabelMargin)
            UpdateRectTransformSize(button, designSize.X, designSize.Y);
        else
            UpdateRectTransformSize(button, preferred + LabelMargin, button.Size.Y);
    }

    public void SetExtendFieldActive(bool active)
    {
        if (extendField != null && extendField.ActiveSelf != active)
            extendField.SetActive(active);
    }

    public void SetExtendFieldText(string text)
    {
        if (extendFieldText != null)
            extendFieldText.Text = text;
    }

    public void UpdateRectTransformSize(RectTransform rect, float width, float height)
    {
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        // Rebuilds at once instead of waiting for a later layout pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void UpdateRectTransformPos(RectTransform rect, float x, float y)
    {
        rect.AnchoredPosition = new Vector2(x, y);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void ForceUpdateMobileLandscapeUi()
    {
    }

    private static void Show(Label? label, string key)
    {
        // A key without a text blanks the label instead of keeping the old words.
        if (label != null)
            label.Text = TextStore.GetText(key) ?? "";
    }
}
