/*
 * Pins down how PreferenceFactory and Logger build, store and share their instances. A request
 * without a type uses the registered type, looks in the Instances map under a key made of the
 * type's name, an underscore and the instance name, and builds on a miss. The nested factory types
 * each break one step of that path, so the tests can tell a stored fallback from one made afresh.
 * Evidence is object identity together with the captured log lines, on standard output for
 * factories and on standard error for loggers.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Preference;

namespace Platform.Foundation.Tests.Registry;

public sealed class InstanceRegistryTests : SdkTest
{
    /// <summary>
    /// The factory is requested without an instance name, so nothing follows the underscore. A
    /// logger named "a" ends in "_a" instead.
    /// </summary>
    private const string DefaultKey = "Orvo.Halyard.Apis.Preference.DefaultPreferenceFactory_";

    public sealed class OtherFactory : DefaultPreferenceFactory;

    /// <summary>
    /// The primary constructor takes an int, so the type has no parameterless constructor to build
    /// it with.
    /// </summary>
    public sealed class NoUsableConstructor(int unused) : DefaultPreferenceFactory
    {
        public int Unused { get; } = unused;
    }

    /// <summary>
    /// Does not derive from PreferenceFactory, so an instance can be created but the cast to the
    /// factory type fails.
    /// </summary>
    public sealed class NotAFactory;

    public sealed class FailingConstructor : DefaultPreferenceFactory
    {
        public FailingConstructor() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void First_request_builds_and_stores_once()
    {
        PreferenceFactory first = PreferenceFactory.GetInstance();
        PreferenceFactory second = PreferenceFactory.GetInstance();

        Assert.Same(first, second);
        // Comparing the entire output after two requests shows that the second one built nothing.
        Assert.Equal(["[PreferenceFactory][Info][DoGetInstance] Initializing " + DefaultKey + "..."], OutLines);
        Assert.Same(first, PreferenceFactory.Instances[DefaultKey]);
    }

    [Fact]
    public void Register_switches_the_built_type_and_keeps_the_former_instance()
    {
        PreferenceFactory former = PreferenceFactory.GetInstance();
        PreferenceFactory.Register<OtherFactory>();

        PreferenceFactory registered = PreferenceFactory.GetInstance();

        Assert.IsType<OtherFactory>(registered);
        Assert.Same(registered, PreferenceFactory.GetInstance());
        // Registering changes which type a plain request builds, but leaves the map alone: the
        // former instance is still found when its type is asked for by name.
        Assert.Same(former, PreferenceFactory.GetInstance<DefaultPreferenceFactory>());
        // The log joins a nested type to its outer type with a dot, where Type.FullName would have
        // a plus sign.
        Assert.Contains("[PreferenceFactory][Info][Register] Registered default PreferenceFactory type to " +
                        "Platform.Foundation.Tests.Registry.InstanceRegistryTests.OtherFactory", OutLines);
    }

    [Fact]
    public void A_type_without_usable_constructor_is_served_by_a_stored_default()
    {
        PreferenceFactory.Register<NoUsableConstructor>();
        ClearOutput();

        PreferenceFactory first = PreferenceFactory.GetInstance();
        // Taken between the two requests and compared again at the end, so any line logged by the
        // second request would fail the test. The fallback is therefore built once and then served
        // from the store.
        string[] lines = OutLines;
        PreferenceFactory second = PreferenceFactory.GetInstance();

        Assert.IsType<DefaultPreferenceFactory>(first);
        Assert.Same(first, second);
        Assert.Equal(
        [
            "[PreferenceFactory][Info][DoGetInstance] Initializing Platform.Foundation.Tests.Registry.InstanceRegistryTests.NoUsableConstructor_...",
            "[PreferenceFactory][Info][DoGetInstance] Initializing Orvo.Halyard.Apis.Preference.DefaultPreferenceFactory...",
        ], lines);
        Assert.Equal(lines, OutLines);
    }

    [Theory]
    [InlineData(typeof(NotAFactory), "InvalidCastException")]
    [InlineData(typeof(FailingConstructor), "boom")]
    public void A_wrong_or_failing_type_gives_a_fresh_unstored_default_each_time(Type registered, string described)
    {
        // The type is known only at run time, so the generic call goes through reflection.
        // MakeGenericMethod enforces constraints, so the NotAFactory case also depends on Register
        // accepting a type that is no factory.
        typeof(PreferenceFactory).GetMethod(nameof(PreferenceFactory.Register))!.MakeGenericMethod(registered).Invoke(null, null);
        ClearOutput();

        PreferenceFactory first = PreferenceFactory.GetInstance();
        PreferenceFactory second = PreferenceFactory.GetInstance();

        Assert.IsType<DefaultPreferenceFactory>(first);
        Assert.NotSame(first, second);
        string[] lines = OutLines;
        // Index 1, because one line precedes the error when the registered type is tried.
        Assert.StartsWith("[PreferenceFactory][Fatal][GetInstance] Instance initialization error: ", lines[1]);
        Assert.Contains(lines, line => line.Contains(described));
        Assert.Contains("[PreferenceFactory][Info][GetInstance] Initializing Orvo.Halyard.Apis.Preference.DefaultPreferenceFactory...", lines);
        // The fallback after an exception stays out of the map, so the next request tries the
        // registered type again and ends with a different object.
        Assert.DoesNotContain(PreferenceFactory.Instances.Values, stored => ReferenceEquals(stored, first));
    }

    [Fact]
    public void Threads_that_race_for_a_key_all_get_a_factory_and_one_is_stored()
    {
        var results = new PreferenceFactory[16];
        // Racing threads may each build a factory, so the results are required to be non-null but
        // not identical. What must hold is that one entry remains in the map and later requests
        // return it.
        Parallel.For(0, results.Length, i => results[i] = PreferenceFactory.GetInstance());

        PreferenceFactory stored = PreferenceFactory.Instances[DefaultKey];
        Assert.All(results, Assert.NotNull);
        Assert.Same(stored, PreferenceFactory.GetInstance());
        Assert.Single(PreferenceFactory.Instances);
    }

    [Fact]
    public void Loggers_are_shared_by_name()
    {
        Logger a = Logger.GetInstance("a");

        Assert.Same(a, Logger.GetInstance("a"));
        Assert.NotSame(a, Logger.GetInstance("b"));
        // The cast picks the overload taking a Type; a bare null would fit the string overload as
        // well. A null type leads to the same logger as no argument.
        Assert.Same(Logger.GetInstance(), Logger.GetInstance((Type?)null));
        Assert.Equal(string.Empty, Logger.GetInstance().Name);
        Assert.Contains("Initializing Orvo.Halyard.Apis.Log.ConsoleLogger_a...", ErrorLines);
    }

    [Fact]
    public void A_white_space_logger_name_is_kept_in_the_key_but_not_in_the_name()
    {
        // The two spaces survive in the key, so this logger is stored apart from the unnamed one
        // although both report an empty Name.
        Logger logger = Logger.GetInstance("  ");

        Assert.Equal(string.Empty, logger.Name);
        Assert.Same(logger, Logger.Instances["Orvo.Halyard.Apis.Log.ConsoleLogger_  "]);
    }

    [Fact]
    public void A_null_logger_name_gives_an_unstored_console_logger()
    {
        // Unlike an empty or blank name, a null one is treated as an argument error: the exception
        // is logged, a console logger is still returned, and nothing enters the map, so each call
        // yields a new object.
        Logger first = Logger.GetInstance((string?)null);
        Logger second = Logger.GetInstance((string?)null);

        Assert.IsType<ConsoleLogger>(first);
        Assert.NotSame(first, second);
        Assert.Equal(string.Empty, first.Name);
        string[] lines = ErrorLines;
        Assert.StartsWith("[Fatal][Logger.GetInstance] System.ArgumentException: Invalid arguments to get logger instance", lines[0]);
        Assert.Contains("Initializing Orvo.Halyard.Apis.Log.ConsoleLogger...", lines);
        Assert.Empty(Logger.Instances);
    }

    [Fact]
    public void Logger_registration_is_reported_on_standard_error()
    {
        Logger.Register<ConsoleLogger>();

        Assert.Equal(["Registered default logger type to Orvo.Halyard.Apis.Log.ConsoleLogger"], ErrorLines);
    }
}
