/*
 * Covers the path of a tracking event from its fields to an index and back. GetTrackingEventIndex
 * joins the non-empty pairs into a query text and encodes it as Base64; SaveTrackingEvent stores
 * that text in the registry under its SHA-1 and returns the hash as the index; LoadTrackingEvent
 * looks the hash up and parses the text again. The in-memory registry has to be in place before a
 * save or load, because without it both end in an error on this desktop. The last tests check the
 * converters between a parsed query, an event and an ordered map.
 */
using System.Text;
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;
using Standins.WindowsRegistry;
using TestSupport.PlatformSdk;

namespace ManagersTests.Tracking;

public sealed class TrackingEventManagerTests : ManagerTest
{
    private const string KeyPath = @"SOFTWARE\ORVO\Halyard\MixPanel";

    private static TrackingEventManager NewManager() => PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<TrackingEventManager>()!;

    /// <summary>
    /// Undoes the Base64 of an index from GetTrackingEventIndex. It doesn't work on the index of a
    /// save, which is a hash.
    /// </summary>
    private static string Text(string encoded) => Encoding.UTF8.GetString(System.Convert.FromBase64String(encoded));

    /// <summary>
    /// Empty fields leave no "key=" behind, and optional pairs come last. In the last row the
    /// optional bi_did is dropped although DistinctId is empty, so a tracking key can't be supplied
    /// through Optional.
    /// </summary>
    [Theory]
    [InlineData("d", "", "", "", "", "", "bi_did=d")]
    [InlineData("d", "", "r", "", "", "", "bi_did=d&bi_rc=r")]
    [InlineData("d", "s", "r", "e", "t", "x=1", "bi_did=d&bi_sid=s&bi_rc=r&bi_fep=e&bi_tc=t&x=1")]
    [InlineData("", "", "", "", "", "bi_did=other;y=2", "y=2")]
    public void An_event_encodes_its_non_empty_pairs_in_order(string did, string sid, string rc, string fep, string tc, string optional, string expected)
    {
        var info = new TrackingEventInfo { DistinctId = did, SessionId = sid, RootClient = rc, EntryPoint = fep, TriggerClient = tc };
        foreach (string pair in optional.Split(';', StringSplitOptions.RemoveEmptyEntries))
            info.Optional[pair.Split('=')[0]] = pair.Split('=')[1];

        var result = NewManager().GetTrackingEventIndex(info);

        Assert.Equal(GenericStatus.Ok, result.Status);
        Assert.Equal(expected, Text(result.TrackingEventIndex!));
    }

    [Fact]
    public void An_empty_event_or_no_event_is_invalid_data()
    {
        var manager = NewManager();

        // A new event has only empty fields, so there is no pair to encode; it gets the same
        // answer as null.
        Assert.Equal(GenericStatus.InvalidData, manager.GetTrackingEventIndex(new TrackingEventInfo()).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.SaveTrackingEvent(new TrackingEventInfo()).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.GetTrackingEventIndex(null).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.SaveTrackingEvent(null).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.LoadTrackingEvent("  ").Status);
    }

    [Fact]
    public void A_saved_event_is_stored_under_its_sha1_and_loads_back()
    {
        var registry = PlatformSdkState.UseInMemoryRegistry();
        var manager = NewManager();
        var info = new TrackingEventInfo { DistinctId = "d1", SessionId = "s1", TriggerClient = "t1", Optional = { ["campaign"] = "winter", ["ref"] = "mail" } };

        var saved = manager.SaveTrackingEvent(info);
        // The index depends only on the content, so saving the same event again gives the same
        // name rather than a second entry.
        var again = manager.SaveTrackingEvent(info);
        var loaded = manager.LoadTrackingEvent(saved.TrackingEventIndex);

        string encoded = manager.GetTrackingEventIndex(info).TrackingEventIndex!;
        Assert.Equal((GenericStatus.Ok, Orvo.Halyard.Apis.Crypto.Sha1.GetInstance().GenerateInHex(encoded)), (saved.Status, saved.TrackingEventIndex));
        Assert.Equal(saved.TrackingEventIndex, again.TrackingEventIndex);
        // The value is held as a registry string: UTF-16 with a closing null character, hence the
        // added "\0".
        Assert.Equal(Encoding.Unicode.GetBytes(encoded + "\0"), registry.RawValue(Win32Registry.Hive.CurrentUser, Win32Registry.View.Default, KeyPath, saved.TrackingEventIndex));
        var e = loaded.TrackingEvent!;
        Assert.Equal(GenericStatus.Ok, loaded.Status);
        // The fields that were never set are missing from the stored text and load as empty
        // strings, not null.
        Assert.Equal(("d1", "s1", "", "", "t1"), (e.DistinctId, e.SessionId, e.RootClient, e.EntryPoint, e.TriggerClient));
        Assert.Equal(["campaign", "ref"], e.Optional.Keys);
        Assert.Equal(["winter", "mail"], e.Optional.Values);
        // Both saves and the load must have closed the keys they opened.
        Assert.Equal(0, registry.OpenHandleCount);
    }

    /// <summary>
    /// With the value "a=b" the stored text ends in "v=a=b", and parsing keeps only the "a". With
    /// "a&amp;b" the "&amp;" starts a new pair, so "v" again ends at "a". A space separates nothing
    /// and survives.
    /// </summary>
    [Theory]
    [InlineData("a=b", "a")]
    [InlineData("a&b", "a")]
    [InlineData("x y", "x y")]
    public void Values_are_stored_unescaped_so_separators_dont_survive(string value, string loaded)
    {
        PlatformSdkState.UseInMemoryRegistry();
        var manager = NewManager();

        var saved = manager.SaveTrackingEvent(new TrackingEventInfo { DistinctId = "d", Optional = { ["v"] = value } });

        Assert.Equal(loaded, manager.LoadTrackingEvent(saved.TrackingEventIndex).TrackingEvent!.Optional["v"]);
    }

    [Fact]
    public void An_index_never_saved_or_stored_as_another_kind_is_not_available()
    {
        var registry = PlatformSdkState.UseInMemoryRegistry();
        // The two entries exist under the right key but can't be read as an event: one is a
        // number, the other a string that isn't Base64. Both get the answer of a missing entry,
        // not an error.
        registry.SetDword(Win32Registry.Hive.CurrentUser, Win32Registry.View.Default, KeyPath, "numeric", 5);
        registry.SetString(Win32Registry.Hive.CurrentUser, Win32Registry.View.Default, KeyPath, "garbled", "not base64!");
        var manager = NewManager();

        Assert.Equal(GenericStatus.NotAvailable, manager.LoadTrackingEvent("never-saved").Status);
        Assert.Equal(GenericStatus.NotAvailable, manager.LoadTrackingEvent("numeric").Status);
        Assert.Equal(GenericStatus.NotAvailable, manager.LoadTrackingEvent("garbled").Status);
    }

    [Fact]
    public void On_this_desktop_saving_and_loading_fail_after_an_error_but_the_index_works()
    {
        // No in-memory registry is installed here, so a save or load meets the real platform.
        // Building the index needs no registry and still succeeds.
        var manager = NewManager();
        var info = new TrackingEventInfo { DistinctId = "d" };

        Assert.Equal(GenericStatus.Ok, manager.GetTrackingEventIndex(info).Status);
        Assert.Equal((GenericStatus.Unknown, null), (manager.SaveTrackingEvent(info).Status, manager.SaveTrackingEvent(info).TrackingEventIndex));
        Assert.Equal(GenericStatus.Unknown, manager.LoadTrackingEvent("abc").Status);
        Assert.Contains(LogLines, l => l.StartsWith("[TrackingEventManager][Error][SaveTrackingEvent] "));
        Assert.Contains(LogLines, l => l.StartsWith("[TrackingEventManager][Error][LoadTrackingEvent] "));
    }

    [Fact]
    public void A_parsed_query_converts_to_an_event_and_back_to_an_ordered_map()
    {
        // The query has a repeated name, an empty segment and a value without a name.
        var collection = HttpUtilityLite.ParseQueryString("bi_did=a&x=1&x=2&bi_tc=t&&=orphan");

        var info = Orvo.Halyard.Apis.Converter.ConvertFrom(collection);
        var map = Orvo.Halyard.Apis.Converter.ConvertFrom(info);

        Assert.Equal(("a", "t", "", ""), (info.DistinctId, info.TriggerClient, info.SessionId, info.RootClient));
        // The repeated "x" is joined with a comma. Single also proves that the nameless "orphan"
        // didn't become an optional pair.
        Assert.Equal("1,2", Assert.Single(info.Optional).Value);
        // Unlike the encoded index, the map lists all five tracking keys, with empty strings for
        // those not set, followed by the optional ones.
        Assert.Equal(["bi_did", "bi_sid", "bi_rc", "bi_fep", "bi_tc", "x"], map.Keys);
        Assert.Equal(["a", "", "", "", "t", "1,2"], map.Values);
    }

    [Fact]
    public void An_optional_pair_never_replaces_a_tracking_key()
    {
        var map = Orvo.Halyard.Apis.Converter.ConvertFrom(new TrackingEventInfo { DistinctId = "mine", Optional = { ["bi_did"] = "theirs" } });

        Assert.Equal("mine", map["bi_did"]);
        // The cast picks the overload for events, since a bare null would not say which one is
        // meant. A null event gives an empty map.
        Assert.Empty(Orvo.Halyard.Apis.Converter.ConvertFrom((TrackingEventInfo?)null));
    }
}
