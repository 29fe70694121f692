/*
 * Pins the exact URIs that DefaultRuntimeManager opens to launch a runtime or show one of its
 * pages. The rows of LaunchCases and PageCases feed one theory each, which compares the "open"
 * call recorded by RecordingProcessService and the log line with the expected text. The other
 * tests cover input that must open nothing: invalid or foreign schemes are logged as errors, while
 * missing input is answered with a silent false. The last test also covers an open that the system
 * refuses.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;

namespace ManagersTests.Runtime;

public sealed class RuntimeUriTests : ManagerTest
{
    /// <summary>
    /// The host follows the option: HardwareSetup gives setuphw, the row with only empty data gives
    /// launchbrellis, and the rows with data give launchengine. The query runs bi, silent, then the
    /// login entry, and an empty value adds neither a parameter nor a "?". Values are encoded, so
    /// "a&amp;b=c" becomes a%26b%3Dc and cannot add parameters of its own. The scheme is
    /// lower-cased and cut at a colon: "orvolumo:shell" opens orvolumo.
    /// </summary>
    public static TheoryData<string, UriLaunchRuntimeOption, string> LaunchCases() => new()
    {
        { "Brellis", new UriLaunchRuntimeOption { InternalData = "x y", SilentStart = true, LoginEntry = LoginEntryType.SignUp }, "brellis://launchengine/?bi=x+y&silent=1&signup=1" },
        { "brellis", new UriLaunchRuntimeOption { InternalData = "" }, "brellis://launchbrellis/" },
        { "brellis", new UriLaunchRuntimeOption { HardwareSetup = true, LoginEntry = LoginEntryType.SignIn }, "brellis://setuphw/?signin=1" },
        { "orvolumo:shell", new UriLaunchRuntimeOption { InternalData = "a&b=c", LoginEntry = LoginEntryType.Redeem }, "orvolumo://launchengine/?bi=a%26b%3Dc&redeem=1" },
    };

    [Theory]
    [MemberData(nameof(LaunchCases))]
    public void A_launch_uri_carries_host_and_query_in_order(string scheme, UriLaunchRuntimeOption option, string expected)
    {
        var processes = new RecordingProcessService();

        // Only the scheme is set, so a launch by URI needs neither an install folder nor an
        // executable path.
        Assert.True(new DefaultRuntimeManager(processes).LaunchRuntimeByUriOption(new RuntimeInfo { RegisteredScheme = scheme }, option));

        Assert.Equal(["open " + expected], processes.Calls);
        Assert.Contains($"[DefaultRuntimeManager][Info][OnOverrideLaunchRuntimeByUriOption] Try to launch runtime via URI: \"{expected}\"", LogLines);
    }

    /// <summary>
    /// A registered "brellis" is opened as orvolumo, while "Brellis" with a capital stays brellis
    /// and is only lower-cased. Data is used as appid for StoreAppDetail and as product for
    /// SubscriptionPay; InternalData becomes bi, placed after appid and before product. Default
    /// drops both values, and the number 42, which matches none of the pages named here, opens the
    /// store in the same way.
    /// </summary>
    public static TheoryData<string, PageType, string?, string?, string> PageCases() => new()
    {
        { "brellis", PageType.Default, "ignored", "ignored", "orvolumo://showpage/store" },
        { "brellis", (PageType)42, null, null, "orvolumo://showpage/store" },
        { "brellis", PageType.StoreAppDetail, "abc", "", "orvolumo://store/detail?appid=abc" },
        { "Brellis", PageType.StoreAppDetail, "abc", "t1", "brellis://store/detail?appid=abc&bi=t1" },
        { "brellis", PageType.AccountProfile, null, "t1", "orvolumo://showpage/accountprofile?bi=t1" },
        { "brellis", PageType.Perpetua, null, "t1", "orvolumo://showpage/perpetua?bi=t1" },
        { "brellis", PageType.MyPayment, null, "t1", "orvolumo://showpage/mypayment?bi=t1" },
        { "brellis", PageType.MyPayment, null, null, "orvolumo://showpage/mypayment" }, // an empty value is left out
        { "brellis", PageType.StoreAppDetail, null, "t1", "orvolumo://store/detail?bi=t1" },
        { "brellis", PageType.SubscriptionHome, null, "t1", "orvolumo://subscription/home?bi=t1" },
        { "brellis", PageType.SubscriptionPay, "gold", "t1", "orvolumo://subscription/subspay?bi=t1&product=gold" },
        { "brellis", PageType.Wallet, null, "t1", "orvolumo://showpage/wallet?bi=t1" },
        { "brellis", PageType.Redeem, null, "t1", "orvolumo://showpage/redeem?bi=t1" },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public void A_show_page_uri_follows_the_page_type(string scheme, PageType page, string? data, string? internalData, string expected)
    {
        var processes = new RecordingProcessService();
        var option = new UriShowPageOption { Page = page, Data = data, InternalData = internalData };

        Assert.True(new DefaultRuntimeManager(processes).ShowPageByUriOption(new RuntimeInfo { RegisteredScheme = scheme }, option));

        Assert.Equal(["open " + expected], processes.Calls);
        // The log must quote the same URI that was opened, after the change of scheme and the
        // encoding.
        Assert.Contains($"[DefaultRuntimeManager][Info][OnOverrideShowPageByUriOption] Try to show page via URI: \"{expected}\"", LogLines);
    }

    /// <summary>
    /// The first two rows break the URI syntax, one by starting with a digit and one by containing
    /// a space. "mailto" and "file" are well-formed schemes, but they belong to other handlers and
    /// must be refused too.
    /// </summary>
    [Theory]
    [InlineData("1nvalid")]
    [InlineData("bre llis")]
    [InlineData("mailto")]
    [InlineData("file")]
    public void A_scheme_that_is_no_scheme_or_no_runtimes_own_opens_nothing(string scheme)
    {
        var processes = new RecordingProcessService();
        var manager = new DefaultRuntimeManager(processes);

        Assert.False(manager.LaunchRuntimeByUriOption(new RuntimeInfo { RegisteredScheme = scheme }, new UriLaunchRuntimeOption()));
        Assert.False(manager.ShowPageByUriOption(new RuntimeInfo { RegisteredScheme = scheme }, new UriShowPageOption()));

        Assert.Empty(processes.Calls);
        // Each method reports its own refusal exactly once under its own tag, and the caller sees
        // false instead of an exception.
        Assert.Single(LogLines, l => l.StartsWith("[RuntimeManager][Error][LaunchRuntimeByUriOption] "));
        Assert.Single(LogLines, l => l.StartsWith("[RuntimeManager][Error][ShowPageByUriOption] "));
    }

    [Fact]
    public void Missing_options_or_schemes_give_false_and_a_refused_open_is_logged()
    {
        // The open is set to fail from the start, but the first four calls must return before they
        // reach it, so the failure shows only in the last call.
        var processes = new RecordingProcessService { OpenFailure = new InvalidOperationException("no handler") };
        var manager = new DefaultRuntimeManager(processes);

        Assert.False(manager.LaunchRuntimeByUriOption(null, new UriLaunchRuntimeOption()));
        Assert.False(manager.LaunchRuntimeByUriOption(new RuntimeInfo { RegisteredScheme = "brellis" }, null));
        // A blank scheme counts as missing and is answered silently, unlike "1nvalid", which is
        // logged as an error.
        Assert.False(manager.ShowPageByUriOption(new RuntimeInfo { RegisteredScheme = " " }, new UriShowPageOption()));
        Assert.False(manager.ShowPageByUriOption(null, new UriShowPageOption()));
        Assert.Empty(processes.Calls);
        // Answered before any URI is made: nothing went wrong, so nothing is logged as an error.
        Assert.DoesNotContain(LogLines, l => l.Contains("[Error]"));

        // The first call with a usable scheme, so it reaches the failing open. The exception is
        // caught, logged with its message and turned into false.
        Assert.False(manager.ShowPageByUriOption(new RuntimeInfo { RegisteredScheme = "brellis" }, new UriShowPageOption()));
        Assert.Contains("[DefaultRuntimeManager][Error][OnOverrideShowPageByUriOption] Can not show page via URI: no handler", LogLines);
    }
}
