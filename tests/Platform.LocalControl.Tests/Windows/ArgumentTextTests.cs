/*
 * Calls client operations over a ScriptedLibrary and compares the recorded arguments with exact
 * expected texts. The constructor resets the process-wide state, builds transport and client, and
 * scripts an Ok reply of an empty object for each buffered entry used, since an unscripted entry
 * would throw. Identity is tested on the transport directly and needs no script, as its answer is
 * a bool.
 */
using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>The texts the transport hands the library before the reply buffer.</summary>
[Collection(ProcessState.Name)]
public sealed class ArgumentTextTests
{
    private readonly ScriptedLibrary _library = new();
    private readonly InternalClientImpl _transport;
    private readonly LocalControl.Client _client;

    public ArgumentTextTests()
    {
        ProcessState.Reset();
        _transport = new InternalClientImpl(_library);
        _client = new DefaultLocalControl.DefaultClient("args", _transport);
        foreach (var entry in new[] { EntryPoint.GetUserV2UserAccessToken, EntryPoint.AddDeviceV1DummyDevice, EntryPoint.SendEventV1UserEvent,
                     EntryPoint.GetContentV1ContentOwnershipList, EntryPoint.LaunchContentV2 })
            _library.Answer(entry, 1, "{}");
    }

    /// <summary>
    /// Single makes each test also prove that the operation reached the library exactly once.
    /// </summary>
    private IEnumerable<string?> ArgumentsOf(string entry) => _library.CallsOf(entry).Single().Arguments;

    /// <summary>
    /// Absent scopes and an absent client id become empty texts, not null. Several scopes are
    /// joined so that x and y arrive as x+y, a space within a value also becomes a plus, and other
    /// reserved or non-ASCII characters are percent-encoded as UTF-8, so é gives %C3%A9.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", "")]
    [InlineData(new[] { "x", "y" }, "id 1", "x+y", "id+1")]
    [InlineData(new[] { "user:read/é" }, "a&b=c", "user%3Aread%2F%C3%A9", "a%26b%3Dc")]
    public void Scoped_token_texts_are_joined_and_form_encoded(string[]? scopes, string? clientId, string encodedScope, string encodedClientId)
    {
        // The ordinal sorted set fixes the order of the scopes, without which the joined text
        // could not be compared exactly.
        _client.GetUserV2UserAccessToken("u", scopes == null ? null : new SortedSet<string>(scopes, StringComparer.Ordinal), clientId);

        Assert.Equal<IEnumerable<string?>>(["u", encodedScope, encodedClientId], ArgumentsOf(EntryPoint.GetUserV2UserAccessToken));
    }

    [Fact]
    public void Identity_carries_only_what_is_set()
    {
        // A blank secret counts as unset, so its member is left out instead of being sent as a
        // space.
        Assert.Equal("""{"client_id":"app"}""", InternalClientImpl.IdentityText(new ClientIdentityInfo { ClientId = "app", ClientSecret = " " }));
        Assert.Equal("{}", InternalClientImpl.IdentityText(new ClientIdentityInfo()));
        Assert.True(_transport.SetIdentity(new ClientIdentityInfo { ClientId = "app", ClientSecret = "s-1" }));
        Assert.Equal<IEnumerable<string?>>(["""{"client_id":"app","client_secret":"s-1"}"""], ArgumentsOf(EntryPoint.SetIdentity));
    }

    /// <summary>
    /// The transport returns false by itself; the empty call list shows that this is not the
    /// library's answer, which would be true by default.
    /// </summary>
    [Fact]
    public void Null_identity_is_refused_without_a_call()
    {
        Assert.False(_transport.SetIdentity(null!));
        Assert.Empty(_library.CallsOf(EntryPoint.SetIdentity));
    }

    /// <summary>
    /// The whole device goes as a single JSON argument. The comparison is on text, so member names
    /// and their order are fixed too; the option with a blank key is dropped, and the type is
    /// written as its wire string.
    /// </summary>
    [Fact]
    public void Dummy_device_travels_as_one_object()
    {
        _client.AddDeviceV1DummyDevice(new DummyDeviceInfo
        {
            Connected = true, DisplayName = "Rig", ManufacturerName = "M", SerialNumber = "S1", SubType = "left", Type = DeviceType.MotionController,
            Options = new Dictionary<string, string> { ["hz"] = "90", [" "] = "dropped" },
        });

        Assert.Equal(
            """{"connected":true,"display_name":"Rig","manufacturer_name":"M","options":{"hz":"90"},"serial_number":"S1","subtype":"left","type":"motion_controller"}""",
            Assert.Single(ArgumentsOf(EntryPoint.AddDeviceV1DummyDevice)));
    }

    [Fact]
    public void User_event_properties_become_typed_members()
    {
        // The properties travel as the first argument, a JSON object, followed by category, client
        // id and version as plain texts. The clicks property shows the type written as int and the
        // value kept as a string, while the property with an empty key is dropped.
        var userEvent = new UserEventInfo { Category = "ui", ClientId = "app", ClientVersion = "1.2" };
        userEvent.Properties["clicks"] = new(UserEventPropertyType.Integer, "3");
        userEvent.Properties[""] = new(UserEventPropertyType.String, "dropped");

        _client.SendEventV1UserEvent(userEvent);

        Assert.Equal<IEnumerable<string?>>(["""{"clicks":{"type":"int","value":"3"}}""", "ui", "app", "1.2"], ArgumentsOf(EntryPoint.SendEventV1UserEvent));
    }

    [Fact]
    public void Lists_and_wire_strings_fill_their_places()
    {
        // The list must keep the caller's order, b before a. The null third argument reaches the
        // library as null, unlike the absent token scopes, which become empty text.
        _client.GetContentV1ContentOwnershipList("u", ["b", "a"], null, ContentSourceType.Steam);
        _client.LaunchContentV2("u", "a", "beta", ContentSourceType.Brellis, ContentCustomLaunchArgumentMode.Append, "--x");

        Assert.Equal<IEnumerable<string?>>(["u", """["b","a"]""", null, "steam"], ArgumentsOf(EntryPoint.GetContentV1ContentOwnershipList));
        Assert.Equal<IEnumerable<string?>>(["u", "a", "beta", "brellis", "append", "--x"], ArgumentsOf(EntryPoint.LaunchContentV2));
    }
}
