using System.Reflection;
using Orvo.Halyard.Apis.Console.Android;
using Standins.AndroidLocalControl;

namespace LocalControlTests.Android;

/// <summary>
/// A Java runtime made of the stand-in library and a few pieces of java.lang, java.util and Android:
/// calls go by Java method name to the stand-in's methods, and every reference handed out is counted
/// until it is released.
/// </summary>
/// <remarks>Threads: any; <c>_gate</c> guards the reference count and the call log.</remarks>
internal sealed class StandinJavaBridge : IJavaBridge
{
    private const string EnginePlayer = InternalClientImpl.AndroidEnginePlayerClassFullName;

    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private int _live;

    public object? CurrentActivity { get; set; }

    public Exception? CurrentActivityFailure { get; set; }

    public object? CurrentApplication { get; set; } = "application context";

    public int LiveReferences { get { lock (_gate) return _live; } }

    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    public IJavaObject FindClass(string className)
    {
        Log("class " + className);
        var type = className switch
        {
            LocalControlClient.JavaName => typeof(LocalControlClient),
            "java.lang.String" => typeof(string),
            "java.lang.reflect.Array" or "java.util.Arrays" or "android.app.ActivityThread" or EnginePlayer => typeof(object),
            _ => throw new JavaException("java.lang.ClassNotFoundException: " + className),
        };
        return Wrap(new JavaClass(type, className))!;
    }

    public IJavaObject NewObject(string className, params object?[] args)
    {
        Log("new " + className);
        object created = className switch
        {
            ClientIdentityInfo.JavaName => new ClientIdentityInfo(),
            "java.lang.String" => new string(((string?)args[0])!.AsSpan()),
            _ => throw new JavaException("java.lang.ClassNotFoundException: " + className),
        };
        return Wrap(created)!;
    }

    private void Log(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    private Reference? Wrap(object? target)
    {
        if (target == null) return null;
        lock (_gate) _live++;
        return new Reference(this, target);
    }

    private void Released()
    {
        lock (_gate) _live--;
    }

    private T Convert<T>(object? value)
    {
        if (typeof(T) == typeof(IJavaObject)) return (T)(object?)Wrap(value)!;
        return (T)value!;
    }

    private object? Invoke(object target, string method, object?[] args, bool isStatic)
    {
        var unwrapped = args.Select(a => a is Reference r ? r.Target : a).ToArray();
        if (target is JavaClass javaClass)
        {
            if (!isStatic) throw new JavaException("not an object: " + javaClass.Name);
            return javaClass.Name switch
            {
                "java.lang.reflect.Array" when method == "newInstance" => Array.CreateInstance(((JavaClass)unwrapped[0]!).Type, (int)unwrapped[1]!),
                "java.lang.reflect.Array" when method == "set" => Set((Array)unwrapped[0]!, (int)unwrapped[1]!, unwrapped[2]),
                "java.util.Arrays" when method == "asList" => new JavaList<string>(((string[])unwrapped[0]!).ToArray()),
                "android.app.ActivityThread" when method == "currentApplication" => CurrentApplication,
                _ => Call(javaClass.Type, null, method, unwrapped),
            };
        }
        if (method == "toString") return target.ToString();
        return Call(target.GetType(), target, method, unwrapped);
    }

    private static object? Set(Array array, int index, object? value)
    {
        array.SetValue(value, index);
        return null;
    }

    private static object? Call(Type type, object? target, string javaMethod, object?[] args)
    {
        var name = char.ToUpperInvariant(javaMethod[0]) + javaMethod[1..];
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance);
        var method = type.GetMethods(flags).SingleOrDefault(m => m.Name == name && m.GetParameters().Length == args.Length)
            ?? throw new JavaException($"java.lang.NoSuchMethodError: {type.Name}.{javaMethod}");
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    private object? GetStatic(JavaClass javaClass, string field)
    {
        if (javaClass.Name != EnginePlayer || field != "currentActivity")
            throw new JavaException("java.lang.NoSuchFieldError: " + field);
        if (CurrentActivityFailure != null) throw CurrentActivityFailure;
        return CurrentActivity;
    }

    private sealed record JavaClass(Type Type, string Name);

    private sealed class Reference(StandinJavaBridge bridge, object target) : IJavaObject
    {
        private bool _released;

        public object Target
        {
            get
            {
                if (_released) throw new ObjectDisposedException("Java reference used after release");
                return target;
            }
        }

        public T Call<T>(string method, params object?[] args) => bridge.Convert<T>(Run(method, args, false));

        public void CallVoid(string method, params object?[] args) => Run(method, args, false);

        public T CallStatic<T>(string method, params object?[] args) => bridge.Convert<T>(Run(method, args, true));

        public void CallStaticVoid(string method, params object?[] args) => Run(method, args, true);

        public T GetStatic<T>(string field)
        {
            bridge.Log("field " + field);
            return bridge.Convert<T>(bridge.GetStatic((JavaClass)Target, field));
        }

        private object? Run(string method, object?[] args, bool isStatic)
        {
            bridge.Log((isStatic ? "static " : "call ") + method);
            return bridge.Invoke(Target, method, args, isStatic);
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            bridge.Released();
        }
    }
}
