using System.Reflection;
using Engine.JavaBridge;
using Orvo.Halyard.Apis.Console.Android;
using Standins.AndroidLocalControl;
using EngineJavaException = Engine.JavaBridge.JavaException;

namespace LocalControlTests.Android;

/// <summary>
/// A Java virtual machine made of the stand-in library and the few pieces of java.lang, java.util and
/// Android the transport touches: calls go by Java method name to the stand-in's methods, library
/// failures surface as Java exceptions, and every reference handed out is counted until it is released.
/// </summary>
/// <remarks>Threads: any; <c>_gate</c> guards the reference table and the call log.</remarks>
internal sealed class StandinJavaBridge : IJavaBridge
{
    private const string EnginePlayer = InternalClientImpl.AndroidEnginePlayerClassFullName;

    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal)
    {
        [LocalControlClient.JavaName] = typeof(LocalControlClient),
        [ClientIdentityInfo.JavaName] = typeof(ClientIdentityInfo),
        ["java.lang.String"] = typeof(string),
        ["java.lang.reflect.Array"] = typeof(object),
        ["java.util.Arrays"] = typeof(object),
        ["android.app.ActivityThread"] = typeof(object),
        [EnginePlayer] = typeof(object),
    };

    private readonly object _gate = new();
    private readonly Dictionary<JavaReference, object> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _calls = new();

    public object? CurrentActivity { get; set; }

    public Exception? CurrentActivityFailure { get; set; }

    public object? CurrentApplication { get; set; } = "application context";

    public int LiveReferenceCount { get { lock (_gate) return _targets.Count; } }

    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    public JavaClass FindClass(string className)
    {
        Log("class " + className);
        if (!Classes.TryGetValue(className, out var type))
            throw new EngineJavaException("java.lang.ClassNotFoundException", className);
        var javaClass = new JavaClass(this, className);
        lock (_gate) _targets[javaClass] = type;
        return javaClass;
    }

    public JavaObject NewObject(JavaClass type, object?[] arguments)
    {
        Log("new " + type.ClassName);
        object created = type.ClassName switch
        {
            ClientIdentityInfo.JavaName => new ClientIdentityInfo(),
            "java.lang.String" => new string(((string?)Unwrap(arguments)[0])!.AsSpan()),
            _ => throw new EngineJavaException("java.lang.NoSuchMethodError", type.ClassName + ".<init>"),
        };
        return (JavaObject)Wrap(created, typeof(JavaObject))!;
    }

    public object? CallStatic(JavaClass type, string methodName, Type returnType, object?[] arguments)
    {
        Log("static " + methodName);
        var args = Unwrap(arguments);
        var answer = Library(() => (type.ClassName, methodName) switch
        {
            ("java.lang.reflect.Array", "newInstance") => Array.CreateInstance((Type)args[0]!, (int)args[1]!),
            ("java.lang.reflect.Array", "set") => Set((Array)args[0]!, (int)args[1]!, args[2]),
            ("java.util.Arrays", "asList") => new JavaList<string>(((string[])args[0]!).ToArray()),
            ("android.app.ActivityThread", "currentApplication") => CurrentApplication,
            _ => Invoke(Target<Type>(type), null, methodName, args),
        });
        return Wrap(answer, returnType);
    }

    public object? Call(JavaObject target, string methodName, Type returnType, object?[] arguments)
    {
        Log("call " + methodName);
        var self = Target<object>(target);
        var args = Unwrap(arguments);
        var answer = Library(() => methodName == "toString" ? self.ToString() : Invoke(self.GetType(), self, methodName, args));
        return Wrap(answer, returnType);
    }

    public object? GetStaticField(JavaClass type, string fieldName, Type fieldType)
    {
        Log("field " + fieldName);
        if (type.ClassName != EnginePlayer || fieldName != "currentActivity")
            throw new EngineJavaException("java.lang.NoSuchFieldError", type.ClassName + "." + fieldName);
        return Wrap(Library(() => CurrentActivityFailure != null ? throw CurrentActivityFailure : CurrentActivity), fieldType);
    }

    public void SetStaticField(JavaClass type, string fieldName, object? value) => throw NoField(type, fieldName);

    public object? GetField(JavaObject target, string fieldName, Type fieldType) => throw NoField(target, fieldName);

    public void SetField(JavaObject target, string fieldName, object? value) => throw NoField(target, fieldName);

    public JavaObject CreateProxy(string interfaceName, IJavaCallback callback) =>
        throw new EngineJavaException("java.lang.ClassNotFoundException", interfaceName);

    public void Release(JavaReference reference)
    {
        lock (_gate)
        {
            if (!_targets.Remove(reference)) throw new InvalidOperationException("released twice or never handed out: " + reference.ClassName);
        }
    }

    private static EngineJavaException NoField(JavaReference owner, string fieldName) =>
        new("java.lang.NoSuchFieldError", owner.ClassName + "." + fieldName);

    private void Log(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    private T Target<T>(JavaReference reference)
    {
        lock (_gate)
        {
            if (!_targets.TryGetValue(reference, out var target)) throw new ObjectDisposedException(reference.ClassName);
            return (T)target;
        }
    }

    private object?[] Unwrap(object?[] arguments) =>
        arguments.Select(a => a is JavaReference reference ? Target<object>(reference) : a).ToArray();

    private object? Wrap(object? value, Type type)
    {
        if (type == typeof(void)) return null;
        if (type != typeof(JavaObject)) return value;
        if (value == null) return null;
        var wrapped = new JavaObject(this, value.GetType().Name);
        lock (_gate) _targets[wrapped] = value;
        return wrapped;
    }

    // What the library throws reaches the caller as the Java exception it is.
    private static object? Library(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is not EngineJavaException)
        {
            throw new EngineJavaException("java.lang.RuntimeException", e.Message);
        }
    }

    private static object? Set(Array array, int index, object? value)
    {
        array.SetValue(value, index);
        return null;
    }

    private static object? Invoke(Type type, object? target, string javaMethod, object?[] args)
    {
        var name = char.ToUpperInvariant(javaMethod[0]) + javaMethod[1..];
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance);
        var method = type.GetMethods(flags).SingleOrDefault(m => m.Name == name && m.GetParameters().Length == args.Length)
            ?? throw new EngineJavaException("java.lang.NoSuchMethodError", $"{type.Name}.{javaMethod}");
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }
}
