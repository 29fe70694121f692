/*
 * Simulates an Android store client and the Java machine around it, so that store code can run
 * without a device. Bridge lookups, calls and field accesses are recorded before they are judged,
 * so refused ones show up too. CallStatic picks an overload from the table built by DefineMethods;
 * simple methods answer from the scripted data, while requests go through Async, which queues or
 * holds a delivery. One background thread drains the queue, invokes the callback registered by
 * CreateProxy and then logs the result. Tests script answers first, make calls, then use
 * WaitUntilIdle or ReleaseHeldResults before inspecting.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine.JavaBridge;

namespace Standins.StoreLibrary;

/// <summary>
/// Stand-in for the store's Java client library on an Android device, together with the Java virtual machine it
/// runs in: install it as the engine's Java bridge and the store SDK's calls reach it by class and method name.
/// Every method of the library is here with its Java signature (a call with other argument kinds fails as Java's
/// method lookup would), immediate answers and status codes are scripted per method, every call is recorded, and
/// status results are delivered to the request's proxy on the library's own thread, in order.
/// </summary>
/// <remarks>
/// Threads: callable from any thread. <c>_gate</c> guards the script, the data, the records and the held results and
/// is never held while a proxy runs; the library thread takes results from <c>_queue</c>.
/// </remarks>
public sealed class FakeStoreLibrary : IJavaBridge, IDisposable
{
    public const string ApiClassName = "com.orvo.brellis.Api";
    public const string UserClassName = "com.orvo.brellis.User";
    public const string UserStatsClassName = "com.orvo.brellis.UserStats";
    public const string StatusCallbackInterfaceName = "com.orvo.brellis.Api$StatusCallback";
    public const string EnginePlayerClassName = Engine.JavaBridge.JavaRuntime.PlayerClassName;
    public const string ActivityClassName = "android.app.Activity";

    // Java parameter kinds: the activity, the status-callback proxy, a String, an int, a float.
    private enum Arg { Activity, Callback, Text, Int, Float }

    // Short names for the method table's argument lists.
    private const Arg A = Arg.Activity, C = Arg.Callback, S = Arg.Text, I = Arg.Int, F = Arg.Float;

    /// <summary>
    /// One overload: the argument kinds it accepts, the type it returns to Java, which Fits
    /// compares with what the caller asks for, and the code that answers.
    /// </summary>
    private sealed record Method(Arg[] Parameters, Type Returns, Func<object?[], object?> Body);

    /// <summary>
    /// An ordinary object rather than a Lock, because WaitUntilIdle and Report use Monitor.Wait and
    /// PulseAll on it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Filled by the constructor and not changed afterwards, which is why CallStatic may go through
    /// an overload list after leaving the lock.
    /// </summary>
    private readonly Dictionary<(string Class, string Name), List<Method>> _methods = new();
    private readonly Dictionary<string, int> _returns = new(StringComparer.Ordinal);
    /// <summary>
    /// Has three cases: no entry means status 0 for an accepted request, a null entry means no
    /// report at all, and a number is reported even when the immediate answer is not 1.
    /// </summary>
    private readonly Dictionary<string, int?> _statuses = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by identity, so two proxies for the same interface keep separate callbacks whatever
    /// equality JavaObject may define.
    /// </summary>
    private readonly Dictionary<JavaObject, IJavaCallback> _proxies = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<JavaReference> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<FakeStoreCall> _calls = [];
    private readonly List<FakeStoreResult> _results = [];
    /// <summary>
    /// Deliveries parked while HoldResults is on. They are not counted in _pending until released,
    /// so WaitUntilIdle does not wait for them.
    /// </summary>
    private readonly List<Action> _held = [];
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _libraryThread;
    private readonly Dictionary<string, int> _intStats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatStats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _unlockTimes = new(StringComparer.Ordinal);
    /// <summary>
    /// Deliveries queued or running but not finished. It rises before a delivery is queued and
    /// falls after its callback has ended; both happen under _gate.
    /// </summary>
    private int _pending;
    private bool _holdResults;

    public FakeStoreLibrary()
    {
        // The method table must be complete before the thread starts and before a caller can reach
        // this instance, because Define writes it without locking.
        DefineMethods();
        _libraryThread = new Thread(DeliverResults) { IsBackground = true, Name = "Store library" };
        _libraryThread.Start();
    }

    /// <summary>Managed id of the thread that delivers status results.</summary>
    public int LibraryThreadId => _libraryThread.ManagedThreadId;

    public string? UserId { get; set; } = "store-user-0001";

    public string? UserName { get; set; } = "Store Tester";

    public string? UserAvatarUrl { get; set; } = "https://store.invalid/avatars/store-user-0001.png";

    public string? LibraryVersion { get; set; } = "fake-store-2.0";

    /// <summary>Whether the engine has a current activity; without one the library's activity calls fail.</summary>
    public bool HasActivity { get; set; } = true;

    public int LeaderboardSortType { get; set; } = 2;

    public int LeaderboardDisplayType { get; set; } = 1;

    /// <summary>Rows a leaderboard download makes available.</summary>
    public List<FakeStoreEntry> LeaderboardRows { get; } = [];

    /// <summary>When set, status results wait until <see cref="ReleaseHeldResults"/>.</summary>
    public bool HoldResults
    {
        get { lock (_gate) return _holdResults; }
        // Affects later requests only. Turning it off does not deliver what is already held; that
        // takes ReleaseHeldResults.
        set { lock (_gate) _holdResults = value; }
    }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<FakeStoreCall> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    /// <summary>Every status result delivered so far, in order.</summary>
    public IReadOnlyList<FakeStoreResult> Results
    {
        get { lock (_gate) return [.. _results]; }
    }

    /// <summary>The static calls so far, as "method" names in order.</summary>
    public IReadOnlyList<string> StaticCallNames => Calls.Where(c => c.Kind == "CallStatic").Select(c => c.Member).ToList();

    /// <summary>
    /// References handed out and not yet released: classes, proxies and activity objects. After a
    /// caller has cleaned up, a number above 0 reveals a leaked reference.
    /// </summary>
    public int LiveReferenceCount
    {
        get { lock (_gate) return _live.Count; }
    }

    /// <summary>Makes this library the engine's Java bridge.</summary>
    public FakeStoreLibrary Install()
    {
        JavaRuntime.Bridge = this;
        return this;
    }

    /// <summary>The immediate int answer of <paramref name="method"/> (default 1: accepted; a request answered otherwise reports only a status set for it).</summary>
    public FakeStoreLibrary SetReturn(string method, int value)
    {
        // Read at the next call, by requests and by setStats, setAchievement and clearAchievement;
        // getters do not consult it. Both setStats overloads share one entry because the key is
        // the bare method name.
        lock (_gate) _returns[method] = value;
        return this;
    }

    /// <summary>The status code <paramref name="method"/> reports through its callback (default 0); null: it never reports.</summary>
    public FakeStoreLibrary SetStatus(string method, int? status)
    {
        lock (_gate) _statuses[method] = status;
        return this;
    }

    public void SetIntStat(string name, int value)
    {
        // Int and float statistics live in separate dictionaries, so one name can hold a value of
        // each kind without either overwriting the other.
        lock (_gate) _intStats[name] = value;
    }

    public int? IntStat(string name)
    {
        // Null separates a statistic never written from a stored 0. The library's own getStats
        // instead falls back to the default its caller passes.
        lock (_gate) return _intStats.TryGetValue(name, out var v) ? v : null;
    }

    public float? FloatStat(string name)
    {
        lock (_gate) return _floatStats.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Unlocks an achievement at <paramref name="unlockTime"/> (seconds since 1970).</summary>
    public void UnlockAchievement(string name, int unlockTime)
    {
        lock (_gate) _unlockTimes[name] = unlockTime;
    }

    /// <summary>Delivers the held results in the order they were produced; returns how many.</summary>
    public int ReleaseHeldResults()
    {
        List<Action> held;
        lock (_gate)
        {
            // Copying, clearing and raising _pending happen under one lock, so no held result is
            // lost or delivered twice, and a WaitUntilIdle called right afterwards already counts
            // the released ones.
            held = [.. _held];
            _held.Clear();
            _pending += held.Count;
        }
        foreach (var deliver in held)
            _queue.Add(deliver);
        return held.Count;
    }

    /// <summary>Waits until every result not held has been delivered; false when <paramref name="timeout"/> ran out.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        // The deadline is fixed once, so being woken by each finished result does not extend the
        // total wait.
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                // Monitor.Wait gives up _gate while sleeping; otherwise Report could never lower
                // the count. On a timeout the count is read again, since the last result may have
                // finished just before the lock was regained. Called from inside a callback, this
                // cannot succeed, because that callback's own result is still pending.
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                    return _pending == 0;
            }
            return true;
        }
    }

    public void Dispose()
    {
        // Completing the queue lets the thread deliver what is already queued and then leave its
        // loop; the join waits at most five seconds for that. Held results are not delivered, and
        // a later attempt to queue one throws.
        _queue.CompleteAdding();
        _libraryThread.Join(TimeSpan.FromSeconds(5));
    }

    // ---- The virtual machine ----

    public JavaClass FindClass(string className)
    {
        Record("FindClass", className, "", []);
        // The callback interface and the activity class are absent from this list: callers get
        // those through CreateProxy and GetStaticField.
        if (className is not (ApiClassName or UserClassName or UserStatsClassName or EnginePlayerClassName))
            throw new JavaException("java.lang.ClassNotFoundException", className);
        return Track(new JavaClass(this, className));
    }

    public JavaObject NewObject(JavaClass type, object?[] arguments)
    {
        Record("New", type.ClassName, "<init>", arguments);
        throw new JavaException("java.lang.NoSuchMethodError", type.ClassName + ".<init>");
    }

    public object? CallStatic(JavaClass type, string methodName, Type returnType, object?[] arguments)
    {
        Record("CallStatic", type.ClassName, methodName, arguments);
        List<Method>? overloads;
        lock (_gate)
            _methods.TryGetValue((type.ClassName, methodName), out overloads);
        // The boxed type of an argument decides between overloads: getStats("kills", 5) takes the
        // int version and getStats("kills", 5f) the float one.
        var method = overloads?.FirstOrDefault(m => Matches(m.Parameters, arguments));
        // A caller asking for void accepts whatever the method returns, so the return type is
        // checked only otherwise.
        if (method == null || (returnType != typeof(void) && !Fits(method.Returns, returnType)))
            throw new JavaException("java.lang.NoSuchMethodError",
                $"{type.ClassName}.{methodName}({string.Join(", ", arguments.Select(Describe))}) returning {returnType.Name}");
        // Matches lets a null activity through, so a missing activity is reported here as a null
        // pointer and not as a missing method. The search above has to come first for that
        // distinction.
        if (method.Parameters.Contains(Arg.Activity) && arguments[Array.IndexOf(method.Parameters, Arg.Activity)] == null)
            throw new JavaException("java.lang.NullPointerException", $"{type.ClassName}.{methodName}: no current activity");
        // Runs without _gate held; bodies that touch shared data lock for themselves.
        var answer = method.Body(arguments);
        return returnType == typeof(void) ? null : answer;
    }

    public object? Call(JavaObject target, string methodName, Type returnType, object?[] arguments)
    {
        Record("Call", target.ClassName, methodName, arguments);
        IJavaCallback? proxy;
        lock (_gate)
            _proxies.TryGetValue(target, out proxy);
        // Only objects made by CreateProxy have callable methods; an activity object ends here.
        // The callback then runs on the caller's own thread, outside the lock.
        if (proxy == null)
            throw new JavaException("java.lang.NoSuchMethodError", target.ClassName + "." + methodName);
        return proxy.Invoke(methodName, arguments);
    }

    public object? GetStaticField(JavaClass type, string fieldName, Type fieldType)
    {
        Record("GetStatic", type.ClassName, fieldName, []);
        if (type.ClassName != EnginePlayerClassName || fieldName != Engine.JavaBridge.JavaRuntime.CurrentActivityFieldName)
            throw new JavaException("java.lang.NoSuchFieldError", type.ClassName + "." + fieldName);
        // Asking for JavaObject or a base type such as object works; asking for string, for
        // example, fails as though the field did not exist.
        if (!fieldType.IsAssignableFrom(typeof(JavaObject)))
            throw new JavaException("java.lang.NoSuchFieldError", $"{type.ClassName}.{fieldName} is no {fieldType.Name}");
        // Each read hands out a new tracked reference, so each needs its own Release. The null
        // given without an activity is what later triggers the null pointer error in CallStatic.
        return HasActivity ? Track(new JavaObject(this, ActivityClassName)) : null;
    }

    public void SetStaticField(JavaClass type, string fieldName, object? value)
    {
        Record("SetStatic", type.ClassName, fieldName, [value]);
        throw new JavaException("java.lang.NoSuchFieldError", type.ClassName + "." + fieldName);
    }

    public object? GetField(JavaObject target, string fieldName, Type fieldType)
    {
        Record("Get", target.ClassName, fieldName, []);
        throw new JavaException("java.lang.NoSuchFieldError", target.ClassName + "." + fieldName);
    }

    public void SetField(JavaObject target, string fieldName, object? value)
    {
        Record("Set", target.ClassName, fieldName, [value]);
        throw new JavaException("java.lang.NoSuchFieldError", target.ClassName + "." + fieldName);
    }

    public JavaObject CreateProxy(string interfaceName, IJavaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Record("Proxy", interfaceName, "", []);
        if (interfaceName != StatusCallbackInterfaceName)
            throw new JavaException("java.lang.ClassNotFoundException", interfaceName);
        var proxy = Track(new JavaObject(this, interfaceName));
        lock (_gate)
            _proxies[proxy] = callback;
        return proxy;
    }

    public void Release(JavaReference reference)
    {
        lock (_gate)
        {
            // Removal makes a second Release of the same reference fail here as well, so double
            // releases surface at once.
            if (!_live.Remove(reference))
                throw new InvalidOperationException("Released a reference this virtual machine never handed out: " + reference.ClassName);
        }
    }

    // ---- The library ----

    private void DefineMethods()
    {
        // The name given to Async is the key that SetReturn and SetStatus look up, so it must
        // match the Java name beside it. The argument kinds form the signature that callers have
        // to meet exactly.
        Define(ApiClassName, "init", [A, C, S], typeof(int), Async("init"));
        Define(ApiClassName, "shutdown", [C], typeof(int), Async("shutdown"));
        Define(ApiClassName, "version", [], typeof(string), _ => LibraryVersion);

        Define(UserClassName, "getUserID", [A], typeof(string), _ => UserId);
        Define(UserClassName, "getUserName", [A], typeof(string), _ => UserName);
        Define(UserClassName, "getUserAvatar", [A], typeof(string), _ => UserAvatarUrl);

        Define(UserStatsClassName, "isReady", [A, C], typeof(int), Async("isReady"));
        Define(UserStatsClassName, "downloadStats", [A, C], typeof(int), Async("downloadStats"));
        Define(UserStatsClassName, "uploadStats", [A, C], typeof(int), Async("uploadStats"));
        // An unknown statistic yields the caller's second argument: getStats("kills", 7) gives 7
        // until a value is stored.
        Define(UserStatsClassName, "getStats", [S, I], typeof(int), a => Locked(() => _intStats.GetValueOrDefault(Text(a[0]), (int)a[1]!)));
        Define(UserStatsClassName, "getStats", [S, F], typeof(float), a => Locked(() => _floatStats.GetValueOrDefault(Text(a[0]), (float)a[1]!)));
        // The value is stored whatever answer is scripted, so a refusal set through SetReturn
        // changes the returned number but not the write.
        Define(UserStatsClassName, "setStats", [S, I], typeof(int), a => Locked(() => { _intStats[Text(a[0])] = (int)a[1]!; return Return("setStats"); }));
        Define(UserStatsClassName, "setStats", [S, F], typeof(int), a => Locked(() => { _floatStats[Text(a[0])] = (float)a[1]!; return Return("setStats"); }));
        Define(UserStatsClassName, "getAchievement", [S], typeof(bool), a => Locked(() => _unlockTimes.ContainsKey(Text(a[0]))));
        // Gives 0 for an achievement that is still locked; getAchievement tells the two cases
        // apart.
        Define(UserStatsClassName, "getAchievementUnlockTime", [S], typeof(int), a => Locked(() => _unlockTimes.GetValueOrDefault(Text(a[0]))));
        Define(UserStatsClassName, "getAchievementIcon", [S], typeof(string), a => "https://store.invalid/achievements/" + Text(a[0]) + ".png");
        Define(UserStatsClassName, "getAchievementDisplayAttribute", [S, I], typeof(string), a => DisplayAttribute(Text(a[0]), (int)a[1]!, 0));
        Define(UserStatsClassName, "getAchievementDisplayAttribute", [S, I, I], typeof(string), a => DisplayAttribute(Text(a[0]), (int)a[1]!, (int)a[2]!));
        Define(UserStatsClassName, "setAchievement", [S], typeof(int), a => Locked(() =>
        {
            // TryAdd keeps the first unlock time, so unlocking again, or after UnlockAchievement,
            // does not move it.
            _unlockTimes.TryAdd(Text(a[0]), (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return Return("setAchievement");
        }));
        Define(UserStatsClassName, "clearAchievement", [S], typeof(int), a => Locked(() =>
        {
            _unlockTimes.Remove(Text(a[0]));
            return Return("clearAchievement");
        }));
        // Async looks at the callback alone, so the leaderboard name and numbers are recorded but
        // do not filter anything: the row getters below read LeaderboardRows as it stands.
        Define(UserStatsClassName, "getLeaderboard", [A, C, S, I, I, I, I], typeof(int), Async("getLeaderboard"));
        Define(UserStatsClassName, "setLeaderboard", [A, C, S, I], typeof(int), Async("setLeaderboard"));
        // An index outside the rows gives a null name here, and 0 from the rank and score getters.
        Define(UserStatsClassName, "getLeaderboardNameData", [I], typeof(string), a => Row((int)a[0]!)?.UserName);
        Define(UserStatsClassName, "getLeaderboardRankData", [I], typeof(int), a => Row((int)a[0]!)?.Rank ?? 0);
        Define(UserStatsClassName, "getLeaderboardScoreData", [I], typeof(int), a => Row((int)a[0]!)?.Score ?? 0);
        Define(UserStatsClassName, "getLeaderboardScoreCount", [], typeof(int), _ => Locked(() => LeaderboardRows.Count));
        Define(UserStatsClassName, "getLeaderboardSortType", [], typeof(int), _ => LeaderboardSortType);
        Define(UserStatsClassName, "getLeaderboardDisplayType", [], typeof(int), _ => LeaderboardDisplayType);
    }

    private void Define(string className, string name, Arg[] parameters, Type returns, Func<object?[], object?> body)
    {
        if (!_methods.TryGetValue((className, name), out var overloads))
            _methods[(className, name)] = overloads = [];
        overloads.Add(new Method(parameters, returns, body));
    }

    // A request: answer at once with the scripted value, report the scripted status later on the library thread.
    private Func<object?[], object?> Async(string method) => arguments =>
    {
        // First cannot come up empty: the methods using Async all declare a callback, and Matches
        // has already required one. The class name check skips the activity, which is a JavaObject
        // too.
        var proxy = arguments.OfType<JavaObject>().First(o => o.ClassName == StatusCallbackInterfaceName);
        IJavaCallback callback;
        int? status;
        int answer;
        lock (_gate)
        {
            callback = _proxies[proxy];
            var scripted = _statuses.TryGetValue(method, out var s);
            // An unscripted lookup leaves s null, which would read as "never reports", hence the
            // explicit 0. With SetReturn 0 and no status nothing is reported; adding SetStatus 5
            // makes the method answer 0 and still report 5.
            status = scripted ? s : 0;
            answer = Return(method);
            // An immediate answer other than 1 reports nothing later unless a status was scripted for the request.
            if (status == null || (answer != 1 && !scripted))
                return answer;
            // Code and callback are fixed at request time, so a later SetStatus does not alter a
            // result already queued or held.
            var code = status.Value;
            void Deliver() => Report(method, callback, code);
            if (_holdResults)
            {
                _held.Add(Deliver);
            }
            else
            {
                // Counting before queueing keeps _pending from dropping below zero, and doing both
                // under the lock keeps deliveries in request order. The library thread may invoke
                // the callback before the caller has received its immediate answer, because the
                // callback does not need _gate.
                _pending++;
                _queue.Add(Deliver);
            }
        }
        return answer;
    };

    private void Report(string method, IJavaCallback callback, int code)
    {
        try
        {
            callback.Invoke("onResult", [code, code == 0 ? "ok" : "failed"]);
        }
        finally
        {
            // In a finally block so that a throwing callback is still logged and counted down;
            // otherwise WaitUntilIdle would run into its timeout. Because this follows the
            // callback, code inside a callback does not yet see its own entry in Results.
            lock (_gate)
            {
                _results.Add(new FakeStoreResult(method, code, Environment.CurrentManagedThreadId));
                _pending--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void DeliverResults()
    {
        // Blocks while the queue is empty and ends once Dispose has completed it and the remaining
        // entries are delivered.
        foreach (var deliver in _queue.GetConsumingEnumerable())
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                // Java would print the uncaught exception and the library thread would go on.
                Console.Error.WriteLine("Store library: a status callback threw: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Takes no lock itself: callers must already hold _gate, as Async and the Locked bodies do.
    /// </summary>
    private int Return(string method) => _returns.TryGetValue(method, out var v) ? v : 1;

    private T Locked<T>(Func<T> read)
    {
        lock (_gate) return read();
    }

    private FakeStoreEntry? Row(int index)
    {
        // Bounds test and read share one lock, and a negative or too large index gives null
        // instead of throwing.
        lock (_gate) return index >= 0 && index < LeaderboardRows.Count ? LeaderboardRows[index] : null;
    }

    /// <summary>
    /// For the name "first", attribute 0 with locale 3 gives "first (3)"; the overload without a
    /// locale passes 0 and gives "first (0)".
    /// </summary>
    private static string DisplayAttribute(string name, int attribute, int locale) => attribute switch
    {
        0 => name + " (" + locale.ToString(CultureInfo.InvariantCulture) + ")",
        1 => "Description of " + name,
        _ => "false",
    };

    /// <summary>
    /// Matches accepts null for a text argument, as Java's lookup would, so the failure comes when
    /// the body uses the value.
    /// </summary>
    private static string Text(object? value) =>
        value as string ?? throw new JavaException("java.lang.NullPointerException", "a String argument was null");

    /// <summary>
    /// The length test matters because Zip stops at the shorter list and would let missing or extra
    /// arguments pass. Numbers are not widened: a long does not match an int parameter. Null fits
    /// an activity or a text, but not a callback.
    /// </summary>
    private static bool Matches(Arg[] parameters, object?[] arguments) =>
        parameters.Length == arguments.Length && parameters.Zip(arguments).All(p => p.First switch
        {
            Arg.Activity => p.Second is null or JavaObject { ClassName: ActivityClassName },
            Arg.Callback => p.Second is JavaObject { ClassName: StatusCallbackInterfaceName },
            Arg.Text => p.Second is null or string,
            Arg.Int => p.Second is int,
            Arg.Float => p.Second is float,
            _ => false,
        });

    /// <summary>
    /// Besides the exact type, a string may be asked for as object and a value type as its nullable
    /// form: int? fits a method returning int, while long does not.
    /// </summary>
    private static bool Fits(Type javaReturn, Type asked) =>
        asked == javaReturn || (javaReturn == typeof(string) && asked == typeof(object)) ||
        Nullable.GetUnderlyingType(asked) == javaReturn;

    private static string Describe(object? argument) => argument switch
    {
        null => "null",
        JavaObject o => o.ClassName,
        _ => argument.GetType().Name,
    };

    private T Track<T>(T reference) where T : JavaReference
    {
        lock (_gate) _live.Add(reference);
        return reference;
    }

    private void Record(string kind, string className, string member, object?[] arguments)
    {
        // The argument array is copied, so a caller reusing it cannot rewrite the record; the
        // objects in it are shared.
        var call = new FakeStoreCall(kind, className, member, [.. arguments], Environment.CurrentManagedThreadId);
        lock (_gate) _calls.Add(call);
    }
}
