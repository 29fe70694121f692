namespace Orvo.Halyard.Apis.Console.Android;

/// <summary>
/// What the Android transport needs of a Java runtime: classes opened by name, objects made by
/// constructor. Every reference handed out is released by disposing it.
/// </summary>
internal interface IJavaBridge
{
    IJavaObject FindClass(string className);

    IJavaObject NewObject(string className, params object?[] args);
}
