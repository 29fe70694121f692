namespace Standins.AndroidLocalControl;

/// <summary>Stands in for the library's status objects: only their text form matters.</summary>
public sealed class JavaStatus(string text)
{
    public override string ToString() => text;
}
