namespace Engine.UI.Layout;

/// <summary>Space inside a layout group's edges.</summary>
public record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}
