using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>
/// Shrinks a label's font, down to a floor, until its text fits its rectangle (one line for a label that does not
/// wrap), so a long translation never runs out of its button or box. Main thread only.
/// </summary>
internal sealed class TextFit : Behaviour
{
    /// <summary>The size the label is made for; the fit never goes above it.</summary>
    public float DesignSize = 22;

    /// <summary>The smallest size the fit may use.</summary>
    public float MinimumSize = 12;

    private Label? _label;
    private (string Text, float Width, float Height) _fitted;

    protected override void OnLateUpdate() => Fit();

    /// <summary>Fits now (also called by tests and right after a text changes).</summary>
    public void Fit()
    {
        _label ??= GetComponent<Label>();
        if (_label == null)
            return;
        var size = _label.RectTransform.Size;
        var key = (_label.Text, size.X, size.Y);
        if (key == _fitted || size.X <= 0)
            return;
        _fitted = key;
        var fontSize = DesignSize;
        _label.FontSize = fontSize;
        while (fontSize > MinimumSize && !Fits(_label, size))
        {
            fontSize = Math.Max(MinimumSize, fontSize - 1);
            _label.FontSize = fontSize;
        }
    }

    private static bool Fits(Label label, System.Numerics.Vector2 size) =>
        label.WordWrap ? label.PreferredHeight <= size.Y + 0.5f : label.PreferredWidth <= size.X + 0.5f;
}
