namespace Engine.JavaBridge;

/// <summary>
/// A stand-in Java virtual machine for tests: it records every call, answers from scripted handlers, keeps
/// fields, counts live references and delivers proxy callbacks on a thread of its own, as Java would.
/// Classes, methods and constructors that were not scripted fail with the <see cref="JavaException"/> Java would raise.
/// Threads: any; <c>_lock</c> guards the scripts, fields and the record, never held while a handler runs.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    /// <summary>One recorded call: Kind is "FindClass", "New", "CallStatic", "Call", "GetStatic", "SetStatic", "Get", "Set" or "Proxy".</summary>
    public sealed record JavaCall(string Kind, string ClassName, string Member, object?[] Arguments, int ThreadId);

    private readonly Lock _lock = new();
    private readonly HashSet<string> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), Func<object?[], object?>> _statics = new();
    private readonly Dictionary<(string, string), Func<JavaObject, object?[], object?>> _methods = new();
    private readonly Dictionary<string, Func<object?[], JavaObject>?> _constructors = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), object?> _staticFields = new();
    private readonly Dictionary<(JavaObject, string), object?> _fields = new();
    private readonly Dictionary<JavaObject, IJavaCallback> _proxies = new(ReferenceEqualityComparer.Instance);
    private readonly List<JavaCall> _calls = [];
    private int _live;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_lock)
                return [.. _calls];
        }
    }

    /// <inheritdoc />
    public int LiveReferenceCount => Volatile.Read(ref _live);

    /// <summary>Makes a class findable (scripting one of its members does that too).</summary>
    public RecordingJavaBridge DefineClass(string className)
    {
        lock (_lock)
            _classes.Add(className);
        return this;
    }

    /// <summary>Scripts the answer of a static method.</summary>
    public RecordingJavaBridge OnStatic(string className, string methodName, Func<object?[], object?> answer)
    {
        lock (_lock)
        {
            _classes.Add(className);
            _statics[(className, methodName)] = answer;
        }
        return this;
    }

    /// <summary>Scripts the answer of an instance method.</summary>
    public RecordingJavaBridge OnCall(string className, string methodName, Func<JavaObject, object?[], object?> answer)
    {
        lock (_lock)
        {
            _classes.Add(className);
            _methods[(className, methodName)] = answer;
        }
        return this;
    }

    /// <summary>Allows construction; without <paramref name="create"/> a plain object of the class is made.</summary>
    public RecordingJavaBridge OnNew(string className, Func<object?[], JavaObject>? create = null)
    {
        lock (_lock)
        {
            _classes.Add(className);
            _constructors[className] = create;
        }
        return this;
    }

    /// <summary>Gives a static field its value.</summary>
    public RecordingJavaBridge WithStaticField(string className, string fieldName, object? value)
    {
        lock (_lock)
        {
            _classes.Add(className);
            _staticFields[(className, fieldName)] = value;
        }
        return this;
    }

    /// <summary>A new live reference to an object of the class, as a scripted answer hands it out.</summary>
    public JavaObject NewJavaObject(string className)
    {
        Interlocked.Increment(ref _live);
        return new JavaObject(this, className);
    }

    /// <summary>Calls a proxy's method the way Java would: on a separate thread. The task ends with the handler's answer.</summary>
    public Task<object?> RaiseCallback(JavaObject proxy, string methodName, params object?[] arguments)
    {
        IJavaCallback callback;
        lock (_lock)
        {
            if (!_proxies.TryGetValue(proxy, out callback!))
                throw new ArgumentException("Not a proxy of this bridge", nameof(proxy));
        }
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(callback.Invoke(methodName, arguments));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "Java callback" };
        thread.Start();
        return done.Task;
    }

    public JavaClass FindClass(string className)
    {
        Record("FindClass", className, string.Empty, []);
        lock (_lock)
        {
            if (!_classes.Contains(className))
                throw new JavaException("java.lang.ClassNotFoundException", className);
        }
        Interlocked.Increment(ref _live);
        return new JavaClass(this, className);
    }

    public JavaObject NewObject(JavaClass type, object?[] arguments)
    {
        Record("New", type.ClassName, "<init>", arguments);
        Func<object?[], JavaObject>? create;
        lock (_lock)
        {
            if (!_constructors.TryGetValue(type.ClassName, out create))
                throw new JavaException("java.lang.NoSuchMethodError", type.ClassName + ".<init>");
        }
        return create != null ? create(arguments) : NewJavaObject(type.ClassName);
    }

    public object? CallStatic(JavaClass type, string methodName, Type returnType, object?[] arguments)
    {
        Record("CallStatic", type.ClassName, methodName, arguments);
        Func<object?[], object?>? answer;
        lock (_lock)
            _statics.TryGetValue((type.ClassName, methodName), out answer);
        if (answer == null)
            throw new JavaException("java.lang.NoSuchMethodError", type.ClassName + "." + methodName);
        return ConvertAnswer(answer(arguments), returnType);
    }

    public object? Call(JavaObject target, string methodName, Type returnType, object?[] arguments)
    {
        Record("Call", target.ClassName, methodName, arguments);
        Func<JavaObject, object?[], object?>? answer;
        IJavaCallback? proxy;
        lock (_lock)
        {
            _methods.TryGetValue((target.ClassName, methodName), out answer);
            _proxies.TryGetValue(target, out proxy);
        }
        if (answer != null)
            return ConvertAnswer(answer(target, arguments), returnType);
        if (proxy != null)
            return ConvertAnswer(proxy.Invoke(methodName, arguments), returnType);
        throw new JavaException("java.lang.NoSuchMethodError", target.ClassName + "." + methodName);
    }

    public object? GetStaticField(JavaClass type, string fieldName, Type fieldType)
    {
        Record("GetStatic", type.ClassName, fieldName, []);
        object? value;
        lock (_lock)
        {
            if (!_staticFields.TryGetValue((type.ClassName, fieldName), out value))
                throw new JavaException("java.lang.NoSuchFieldError", type.ClassName + "." + fieldName);
        }
        return ConvertAnswer(value, fieldType);
    }

    public void SetStaticField(JavaClass type, string fieldName, object? value)
    {
        Record("SetStatic", type.ClassName, fieldName, [value]);
        lock (_lock)
            _staticFields[(type.ClassName, fieldName)] = value;
    }

    public object? GetField(JavaObject target, string fieldName, Type fieldType)
    {
        Record("Get", target.ClassName, fieldName, []);
        object? value;
        lock (_lock)
        {
            if (!_fields.TryGetValue((target, fieldName), out value))
                throw new JavaException("java.lang.NoSuchFieldError", target.ClassName + "." + fieldName);
        }
        return ConvertAnswer(value, fieldType);
    }

    public void SetField(JavaObject target, string fieldName, object? value)
    {
        Record("Set", target.ClassName, fieldName, [value]);
        lock (_lock)
            _fields[(target, fieldName)] = value;
    }

    public JavaObject CreateProxy(string interfaceName, IJavaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("Proxy", interfaceName, string.Empty, []);
        JavaObject proxy = NewJavaObject(interfaceName);
        lock (_lock)
            _proxies[proxy] = callback;
        return proxy;
    }

    public void Release(JavaReference reference)
    {
        if (!ReferenceEquals(reference.Bridge, this))
            throw new ArgumentException("The reference belongs to another bridge", nameof(reference));
        Interlocked.Decrement(ref _live);
    }

    private void Record(string kind, string className, string member, object?[] arguments)
    {
        var call = new JavaCall(kind, className, member, [.. arguments], Environment.CurrentManagedThreadId);
        lock (_lock)
            _calls.Add(call);
    }

    // Java answers with its own kinds; the caller asks for the managed type it expects.
    private static object? ConvertAnswer(object? value, Type type)
    {
        if (type == typeof(void))
            return null;
        if (value == null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw new JavaException("java.lang.NullPointerException", "null answer where a " + type.Name + " was expected");
            return null;
        }
        if (type.IsInstanceOfType(value))
            return value;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        throw new JavaException("java.lang.ClassCastException", value.GetType().Name + " is not a " + type.Name);
    }
}
