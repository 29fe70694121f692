namespace Engine;

// Temporary: the graphics layer brings the real texture types; these stand-ins have the shape the UI uses.
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    internal int Version { get; private protected set; }
    internal object? GpuState { get; set; }
}
