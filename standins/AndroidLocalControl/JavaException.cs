namespace Standins.AndroidLocalControl;

/// <summary>Stands in for a Java exception raised inside the library.</summary>
public sealed class JavaException(string message) : Exception(message);
