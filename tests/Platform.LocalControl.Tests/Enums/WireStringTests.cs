/*
 * Pins the text form of the enumerations nested in LocalControl by running the real encoder and
 * decoder over a table of expected strings. The table drives a round trip for each enumeration,
 * and a second test compares its names with those found by reflection, so an enumeration added
 * without a row is caught. The remaining tests cover decoding of texts that match nothing, and
 * ClientGenericStatus, which is read by member name instead of by description. The tests share
 * only read-only reflection handles, so they need no order or reset.
 */
using System.Reflection;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Util;
using static Orvo.Halyard.Apis.Console.LocalControl;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace LocalControlTests.Enums;

public sealed class WireStringTests
{
    // Each enumeration's wire strings in the order of its values 0, 1, 2, ...: what the platform service speaks.
    public static TheoryData<string, string> WireStrings => new()
    {
        { "ContentChannelType", "unknown brellis arcade subscription amazon" },
        { "ContentCustomLaunchArgumentMode", "disabled append override" },
        { "ContentDownloadRootUpdateStatus", "unknown update_success invalid_path_format invalid_path_character invalid_path_permission path_too_long" },
        { "ContentInstallActionType", "cancel_installation cancel_update install pause_installation pause_update remove update" },
        { "ContentInstallStatus", "not_installed installed installing install_failed install_paused install_pending removing updating update_failed update_paused update_pending" },
        { "ContentLaunchStatus", "unknown launch_success not_installed not_owned concurrent_session_exceeded installation_incomplete decryption_failed launch_failed" },
        { "ContentMediaType", "unknown image/jpeg video/mp4 video/webm" },
        { "ContentOwnershipType", "not_owned owned subscribed subscription_expired revoked external preloaded" },
        { "ContentRunningStatus", "unknown not_supported not_installed not_running running" },
        { "ContentSourceType", "unknown brellis steam" },
        { "ContentStoreType", "unknown playperpetua" },
        { "ContentTerminateStatus", "unknown terminate_success terminating terminate_failed" },
        { "ContentUpdatePolicyType", "automatic manual mixed" },
        { "DeviceType", "unknown head_mounted_display motion_controller" },
        { "HostUpdateStatus", "unknown update_available update_not_available updating update_scheduled update_pending" },
        { "UserAccessTokenStatus", "unknown ok invalid_client invalid_request invalid_scope unsupported_grant_type unverified_user" },
        { "UserEventPropertyType", "string bool double float int long" },
        { "UserLoginStatus", "unknown login_success login_failed login_cancelled login_preparing login_timeout logging_in invalid_user login_session_exceeded" },
        { "UserLogoutStatus", "unknown logout_success logout_failed logout_cancelled logout_preparing logout_timeout logging_out invalid_user" },
        { "UserProviderType", "unknown orvo facebook google weibo qq steam" },
    };

    /// <summary>
    /// Both handles are open generic methods, because the enumeration is known only by name at run
    /// time and each use closes them with MakeGenericMethod. The lookup is by name alone, so adding
    /// an overload of either method would make GetMethod throw an ambiguous match.
    /// </summary>
    private static readonly MethodInfo Encode = typeof(EnumExtension).GetMethod(nameof(EnumExtension.GetDescription))!;
    private static readonly MethodInfo Decode = typeof(UtilConvert).GetMethod(nameof(UtilConvert.ToTypeByDescription))!;

    [Theory]
    [MemberData(nameof(WireStrings))]
    public void Every_member_encodes_and_decodes_its_wire_string(string enumeration, string wireStrings)
    {
        // Only public nested types are found. A misspelled row gives null here, and Enum.GetValues
        // then throws, so the row fails instead of passing unnoticed.
        var type = typeof(LocalControl).GetNestedType(enumeration)!;
        var expected = wireStrings.Split(' ');
        // Enum.GetValues sorts by numeric value, not by declaration order, which is what lets the
        // index i stand for the expected number below. Boxing to object keeps the enumeration type
        // for the reflective calls.
        var values = Enum.GetValues(type).Cast<object>().ToArray();
        // Checked before the loop so that a member without a text, or a text without a member,
        // fails as a count mismatch and not as an index error.
        Assert.Equal(expected.Length, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            // Requires values without gaps from 0. Unboxing straight to int also requires int as
            // the underlying type; another one would throw InvalidCastException.
            Assert.Equal(i, (int)values[i]);
            // For ContentMediaType at i = 1, the member must encode to image/jpeg, and image/jpeg
            // must decode to that same member.
            Assert.Equal(expected[i], Encode.MakeGenericMethod(type).Invoke(null, [values[i]]));
            Assert.Equal(values[i], Decode.MakeGenericMethod(type).Invoke(null, [expected[i]]));
        }
    }

    [Fact]
    public void The_table_names_all_twenty_domain_enumerations()
    {
        // ClientGenericStatus is left out because its members have no description to put in the
        // table. Both sides are sorted before comparing, so declaration order does not matter, but
        // a missing, extra or doubled row does.
        var nested = typeof(LocalControl).GetNestedTypes().Where(t => t.IsEnum && t != typeof(ClientGenericStatus));
        Assert.Equal(WireStrings.Select(row => (string)row[0]).Order(), nested.Select(t => t.Name).Order());
    }

    /// <summary>
    /// A text that matches no description gives the member numbered 0, whatever it is called:
    /// NotInstalled, NotOwned, Unknown or String. Matching is by exact case, and null and blank
    /// texts take the same fallback without throwing. The brellis and int rows do match, and show
    /// that one text can decode to different members depending on the enumeration asked for, while
    /// integer, close to a member name, is no wire string and falls back to String.
    /// </summary>
    [Theory]
    [InlineData("Installed", ContentInstallStatus.NotInstalled)]
    [InlineData("", ContentInstallStatus.NotInstalled)]
    [InlineData("   ", ContentInstallStatus.NotInstalled)]
    [InlineData(null, ContentInstallStatus.NotInstalled)]
    [InlineData("OWNED", ContentOwnershipType.NotOwned)]
    [InlineData("image/png", ContentMediaType.Unknown)]
    [InlineData("brellis", ContentChannelType.BrellisStore)]
    [InlineData("brellis", ContentSourceType.Brellis)]
    [InlineData("int", UserEventPropertyType.Integer)]
    [InlineData("integer", UserEventPropertyType.String)]
    public void Unknown_or_miscased_texts_decode_to_the_zero_member(string? text, object expected)
    {
        // The boxed attribute value keeps its enumeration type, so the expected value also selects
        // the generic argument.
        var decoded = Decode.MakeGenericMethod(expected.GetType()).Invoke(null, [text]);
        Assert.Equal(expected, decoded);
    }

    /// <summary>
    /// Fixes the number as well as the name of each status, since scripted replies in these tests
    /// give the status as a bare number, such as 1 for Ok or 9 for InsufficientBuffer. Renumbering
    /// or renaming a member breaks a row.
    /// </summary>
    [Theory]
    [InlineData("Unknown", 0)]
    [InlineData("Ok", 1)]
    [InlineData("InvalidData", 2)]
    [InlineData("InvalidResponse", 3)]
    [InlineData("ConnectionNotReady", 4)]
    [InlineData("InsufficientPermission", 5)]
    [InlineData("NotAvailable", 6)]
    [InlineData("PermissionCheckPending", 7)]
    [InlineData("DataNotReady", 8)]
    [InlineData("InsufficientBuffer", 9)]
    [InlineData("UpgradeRequired", 10)]
    [InlineData("InvalidCallingThread", 11)]
    public void Status_crosses_as_its_member_name_and_number(string name, int value)
    {
        Assert.Equal((ClientGenericStatus)value, UtilConvert.ToTypeByName<ClientGenericStatus>(name));
        Assert.Equal(name, ((ClientGenericStatus)value).ToString());
        // With no description on a status member the encoder returns null, so a status has to be
        // written with ToString.
        Assert.Null(((ClientGenericStatus)value).GetDescription());
    }

    /// <summary>
    /// Name lookup is case-sensitive: Ok is a member, while OK and ok fall back to Unknown just as
    /// empty text does.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("ok")]
    [InlineData("")]
    public void Status_text_in_another_case_is_unknown(string text) =>
        Assert.Equal(ClientGenericStatus.Unknown, UtilConvert.ToTypeByName<ClientGenericStatus>(text));
}
