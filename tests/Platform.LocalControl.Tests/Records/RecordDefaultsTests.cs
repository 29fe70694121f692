/*
 * Checks the starting state of the result and info records nested in LocalControl, which are found
 * by reflection so that a new record is covered without being listed. Each record is created
 * through its parameterless constructor and its properties are compared with a table of exceptions
 * or, failing that, with a rule chosen by property type. Further tests check that collections are
 * not shared between instances and that map keys are case-sensitive.
 */
using System.Collections;
using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Records;

public sealed class RecordDefaultsTests
{
    /// <summary>
    /// Client is the one public nested class excluded, by name. Any other class added to
    /// LocalControl is taken as a record and must have a public parameterless constructor.
    /// </summary>
    private static readonly Type[] Records = typeof(LocalControl).GetNestedTypes().Where(t => t.IsClass && t.Name != "Client").ToArray();

    // Fields that start with a value other than absent, zero or an empty collection.
    private static readonly Dictionary<string, object> SetDefaults = new()
    {
        ["ClientGetHostV1LocaleResult.Locale"] = "en_US",
        ["ClientGetHostV1VersionResult.Id"] = "",
        ["ClientGetHostV1VersionResult.Version"] = "",
        ["ClientGetUserV1UserAccessTokenResult.AccessToken"] = "",
        ["ClientGetUserV1UserInternalIdResult.InternalId"] = "",
        ["DummyDeviceInfo.ManufacturerName"] = "",
        ["DeviceInfo.ManufacturerName"] = "",
        ["UserAccessTokenInfo.AccessToken"] = "",
        ["UserAccessTokenInfo.AccessTokenExpiryTimeInSec"] = -1,
        ["UserAccessTokenInfo.AccessTokenIssueTimeInSec"] = -1,
    };

    /// <summary>
    /// No name can end in both suffixes, so 42 + 16 = 58 also proves that each record ends in one
    /// of them. Adding a record means changing two of these numbers.
    /// </summary>
    [Fact]
    public void There_are_42_results_and_16_info_records()
    {
        Assert.Equal(42, Records.Count(t => t.Name.EndsWith("Result")));
        Assert.Equal(16, Records.Count(t => t.Name.EndsWith("Info")));
        Assert.Equal(58, Records.Length);
    }

    [Fact]
    public void Every_field_starts_at_its_default()
    {
        foreach (var type in Records)
        {
            var record = Activator.CreateInstance(type)!;
            foreach (var property in type.GetProperties())
            {
                var value = property.GetValue(record);
                var key = $"{type.Name}.{property.Name}";
                // The exception table is asked first, because its strings and -1 times would fail
                // the general rules that follow. After it, interface-typed properties must hold a
                // non-null empty collection, value types their zero value, and other reference
                // types, strings included, null.
                if (SetDefaults.TryGetValue(key, out var expected)) Assert.Equal(expected, value);
                else if (property.PropertyType.IsInterface)
                    Assert.True(value is ICollection { Count: 0 }, $"{key} should start as an empty collection");
                else if (property.PropertyType.IsValueType) Assert.Equal(Activator.CreateInstance(property.PropertyType), value);
                else Assert.True(value == null, $"{key} should start absent");
            }
        }
    }

    [Fact]
    public void Every_record_owns_its_collections()
    {
        // A shared empty default would pass the test above, yet an entry added to one record would
        // then show up in others.
        Assert.NotSame(new ClientGetUserV1ListResult().UserList, new ClientGetUserV1ListResult().UserList);
        Assert.NotSame(new DummyDeviceInfo().Options, new DummyDeviceInfo().Options);
        Assert.NotSame(new ContentDetailsInfo().ImageMap, new ContentDetailsInfo().ImageMap);
    }

    [Fact]
    public void Maps_are_keyed_by_exact_text()
    {
        var userEvent = new UserEventInfo();
        userEvent.Properties["count"] = new(UserEventPropertyType.Integer, "1");
        userEvent.Properties["Count"] = new(UserEventPropertyType.String, "x");
        // Assigning through the indexer replaces the first entry under the same key, so the
        // Integer value 1 gives way to the Long value 2 and the count stays at two.
        userEvent.Properties["count"] = new(UserEventPropertyType.Long, "2");

        Assert.Equal(2, userEvent.Properties.Count);
        Assert.Equal(new KeyValuePair<UserEventPropertyType, string>(UserEventPropertyType.Long, "2"), userEvent.Properties["count"]);
    }
}
