namespace Standins.AndroidLocalControl;

/// <summary>Stands in for a Java exception raised inside the library.</summary>
public sealed class LibraryException(string message) : Exception(message);
