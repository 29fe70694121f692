/*
 * Follows a telemetry event from creation through puts to a commit that stores it as a file. Most
 * tests build a DefaultUserEvent through the factory and read its Properties, its keys or the
 * stored files back. The surroundings are replaced first: the clock and zone through
 * TelemetryEnvironment, and the platform and registry through PlatformSdkState. That has to happen
 * before the step that reads them, since device values are taken at creation and time values at
 * commit. A separate event with throwing hooks shows which public calls of the UserEvent base
 * absorb a failure.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Util;
using DefaultUserEvent = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.DefaultUserEvent;
using Storage = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Storage;

namespace Platform.Managers.Tests.Telemetry;

public sealed class UserEventTests : TelemetryTest
{
    /// <summary>
    /// The client id and version given here come back as app_id and app_version in the assertions
    /// below.
    /// </summary>
    private static UserEvent Create(string? category = "tap") => UserEventFactory.GetInstance("client-1", "3.2").CreateUserEvent(category);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_category_becomes_unknown_category(string? category)
    {
        UserEvent created = Create(category);

        Assert.Equal("unknown_category", created.Category);
        Assert.Equal("unknown_category", ((DefaultUserEvent)created).Properties.ParseString("category"));
    }

    [Fact]
    public void A_new_event_holds_the_eight_creation_keys_in_order()
    {
        // The locale key is taken from the current culture at creation, so the culture is pinned
        // before Create and put back in the finally block for the tests that follow.
        CultureInfo culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            // Off Windows the serial number is the machine id: set one, so an empty id can't pass for it.
            TestSupport.PlatformSdk.PlatformSdkState.UseInMemoryRegistry().SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64,
                @"SOFTWARE\Microsoft\Cryptography", "MachineGuid", "5c1d2e3f-0000-4a4a-9b9b-1234567890ab");
            var created = (DefaultUserEvent)Create();

            Assert.Equal("5c1d2e3f-0000-4a4a-9b9b-1234567890ab", created.Properties.ParseString("serial_num"));
            // AllKeys is compared as a sequence, so a key that is added, dropped or moved at
            // creation fails here. The time fields are absent because only a commit writes them.
            Assert.Equal(["category", "locale", "manufacturer", "sdk_int", "serial_num", "version", "app_id", "app_version"], created.AllKeys());
            // The culture name "en-US" is written with an underscore.
            Assert.Equal("en_US", created.Properties.ParseString("locale"));
            Assert.Equal("Unknown Manufacturer", created.Properties.ParseString("manufacturer"));
            Assert.Equal(Environment.OSVersion.Version.ToString(), created.Properties.ParseString("sdk_int"));
            Assert.Equal(1, created.Properties.ParseInt("version"));
            Assert.Equal("client-1", created.Properties.ParseString("app_id"));
            Assert.Equal("3.2", created.Properties.ParseString("app_version"));
            Assert.Equal("DefaultEvent", created.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// In the first row the hardware id loses its braces and is upper-cased, "{ab12-cd34}" to
    /// "AB12-CD34", while the machine id is passed on as stored.
    /// </summary>
    [Theory]
    [InlineData(true, "{ab12-cd34}", "AB12-CD34", "Microsoft Corporation")]
    [InlineData(true, "   ", "machine-7", "Microsoft Corporation")] // a blank hardware id gives way to the machine id
    [InlineData(true, null, "machine-7", "Microsoft Corporation")]
    [InlineData(false, "{ab12-cd34}", "machine-7", "Unknown Manufacturer")] // off Windows the hardware id is not read
    public void The_serial_number_is_the_hardware_id_on_Windows_and_the_machine_id_otherwise(bool windows, string? hardwareId, string serial, string manufacturer)
    {
        // The platform switch has to come before Create, as both the serial number and the
        // manufacturer depend on it.
        if (windows)
            TestSupport.PlatformSdk.PlatformSdkState.AsWindows();
        var registry = TestSupport.PlatformSdk.PlatformSdkState.UseInMemoryRegistry();
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, @"SOFTWARE\Microsoft\Cryptography", "MachineGuid", "machine-7");
        // A null row leaves the value out of the registry altogether, which is a different case
        // from the blank string of the row before.
        if (hardwareId != null)
            registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, @"SYSTEM\HardwareConfig", "LastConfig", hardwareId);

        var created = (DefaultUserEvent)Create();

        Assert.Equal(serial, created.Properties.ParseString("serial_num"));
        Assert.Equal(manufacturer, created.Properties.ParseString("manufacturer"));
    }

    /// <summary>
    /// A key is reserved even before the event holds it: "tms" is only written by a commit, yet
    /// counts on a new event. "SDK_INT" fails on case alone, and null is answered with false
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("sdk_int", true)]
    [InlineData("tms", true)]
    [InlineData("app_version", true)]
    [InlineData("OsVersion", false)]
    [InlineData("SDK_INT", false)]
    [InlineData(null, false)]
    public void Reserved_keys_are_the_key_texts_compared_exactly(string? key, bool reserved) =>
        Assert.Equal(reserved, Create().IsReservedKey(key));

    [Fact]
    public void Puts_replace_values_and_reach_reserved_keys_but_not_the_category_property()
    {
        var created = (DefaultUserEvent)Create();

        // Each Put returns the event, which allows the chain. The second "n" changes the value's
        // type from int to string, and 5,000,000,000 is above int.MaxValue, so a long cut down to
        // an int would show.
        created.Put("category", "other").Put("n", 1).Put("n", "one").Put("f", 1.5f).Put("l", 5_000_000_000L).Put("b", true).Put("d", 0.25);

        // Category keeps the value given at creation, while the "category" entry in Properties is
        // an ordinary value that a Put can overwrite.
        Assert.Equal("tap", created.Category);
        Assert.Equal("other", created.Properties.ParseString("category"));
        Assert.Equal("one", created.Properties.ParseString("n"));
        // 1.5 has an exact binary form, so widening the float to a double leaves it equal.
        Assert.Equal(1.5, created.Properties.ParseDouble("f"));
        Assert.Equal(5_000_000_000L, created.Properties.ParseLong("l"));
        Assert.True(created.HasKey("b"));
        Assert.False(created.HasKey("missing"));
    }

    [Theory]
    [InlineData(2 * 3600)]
    [InlineData(-5 * 3600)]
    [InlineData(0)]
    public void A_commit_stamps_the_time_fields_over_any_earlier_values(int offsetInSec)
    {
        TelemetryEnvironment.ToLocalTime = utc => utc.AddSeconds(offsetInSec);
        var created = (DefaultUserEvent)Create();
        // "tms" is set to 1 in advance to show that the commit overwrites it; "own" is there to
        // show that other values survive.
        created.Put("tms", 1L).Put("own", "x");

        Assert.True(created.Commit());

        long tms = new DateTimeOffset(Now).ToUnixTimeMilliseconds();
        Assert.Equal(tms, created.Properties.ParseLong("tms"));
        // The timestamp is the same instant in whole seconds: integer division drops the
        // milliseconds.
        Assert.Equal((int)(tms / 1000), created.Properties.ParseInt("timestamp"));
        // The zone offset is in milliseconds and keeps its sign: -5 hours is -18,000 seconds and
        // so -18,000,000.
        Assert.Equal(offsetInSec * 1000L, created.Properties.ParseLong("tz"));
        Assert.Equal("default", created.Properties.ParseString("environment"));
        // Eight creation keys, the two put above, and timestamp, tz and environment from the
        // commit make 13; "tms" is replaced, not added again.
        Assert.Equal(13, created.AllKeys().Count);
        var stored = Assert.Single(Storage.GetAllSavedData(10)).Value;
        Assert.Equal(tms, stored.ParseLong("tms"));
        Assert.Equal("x", stored.ParseString("own"));
    }

    [Fact]
    public void The_zone_offset_is_exact_even_when_the_clock_moves_between_reads()
    {
        // Each read of the clock is a millisecond later, as two reads of a running clock can be.
        long reads = 0;
        TelemetryEnvironment.UtcNow = () => Now.AddMilliseconds(Interlocked.Increment(ref reads));
        TelemetryEnvironment.ToLocalTime = utc => utc.AddHours(2);
        var created = (DefaultUserEvent)Create();

        created.Commit();

        // Two hours are 7,200,000 ms. Taking UTC and local time from separate reads would add the
        // millisecond between them and give 7,200,001, so both must come from one read.
        Assert.Equal(7_200_000L, created.Properties.ParseLong("tz"));
    }

    /// <summary>An event whose every hook fails, as a broken implementation would.</summary>
    private sealed class FailingEvent() : UserEvent("broken")
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that "throw Fail()" can stand as the
        /// body of a hook with any return type.
        /// </summary>
        private static Exception Fail() => new InvalidOperationException("hook failed");
        protected override ICollection<string>? OnAllKeys() => throw Fail();
        protected override bool OnHasKey(string? key) => throw Fail();
        protected override bool OnIsReservedKey(string? key) => throw Fail();
        protected override UserEvent OnPutBool(string? key, bool value) => throw Fail();
        protected override UserEvent OnPutDouble(string? key, double value) => throw Fail();
        protected override UserEvent OnPutFloat(string? key, float value) => throw Fail();
        protected override UserEvent OnPutInt(string? key, int value) => throw Fail();
        protected override UserEvent OnPutLong(string? key, long value) => throw Fail();
        protected override UserEvent OnPutString(string? key, string? value) => throw Fail();
        protected override bool OnCommit() => throw Fail();
    }

    [Fact]
    public void A_failing_hook_is_logged_with_its_operation_and_gives_the_neutral_answer()
    {
        var broken = new FailingEvent();

        Assert.Empty(broken.AllKeys());
        Assert.False(broken.HasKey("k"));
        // "sdk_int" is reserved on a default event, so false here is the fallback answer and not a
        // real lookup.
        Assert.False(broken.IsReservedKey("sdk_int"));
        // Runs the six overloads, bool, double, float, int, long and string, once each. A failed
        // Put still returns the event, so the chain goes on.
        Assert.Same(broken, broken.Put("k", true).Put("k", 1.5).Put("k", 1.5f).Put("k", 1).Put("k", 1L).Put("k", "v"));
        // Commit has no guard of its own: the failure reaches the caller.
        Assert.Throws<InvalidOperationException>(() => broken.Commit());

        foreach (var tag in new[] { "AllKeys", "HasKey", "IsReservedKey" })
            Assert.Single(LogLines, l => l.StartsWith($"[UserEvent][Error][{tag}] System.InvalidOperationException: hook failed"));
        // All overloads log under the one tag "Put", which gives six lines for the six calls
        // above.
        Assert.Equal(6, LogLines.Count(l => l.StartsWith("[UserEvent][Error][Put] System.InvalidOperationException: hook failed")));
    }

    [Fact]
    public void Committing_twice_stores_two_files()
    {
        UserEvent created = Create();

        Assert.True(created.Commit());
        // The second commit finds the same event with the same values, so the stored file can't be
        // named after the content alone.
        Assert.True(created.Commit());

        Assert.Equal(2, EventFiles().Length);
    }

    [Fact]
    public void Without_a_telemetry_folder_a_commit_stores_nothing_and_answers_false()
    {
        // Without HOME there is no folder to store in. Creating the event still works; only the
        // commit reports the failure, by its return value.
        Environment.SetEnvironmentVariable("HOME", null);

        Assert.False(Create().Commit());
        Assert.False(Directory.Exists(EventFolder));
    }

    [Fact]
    public async Task A_background_commit_stores_the_event_on_the_pool()
    {
        // The wait is limited to ten seconds, so a commit that never finishes fails the test
        // instead of hanging the run.
        await Create().CommitInBackground().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Single(EventFiles());
    }
}
