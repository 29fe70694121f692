namespace Brellis.Arcade;

/// <summary>Arcade session of the store SDK; this app uses none of it.</summary>
public sealed class Session
{
}
