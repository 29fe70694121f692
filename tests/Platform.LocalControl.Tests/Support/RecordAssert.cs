/*
 * Compares a returned record with a newly created one of the same run-time type, property by
 * property, so failure tests can show that no partial data leaked into the result.
 */
using System.Collections;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Support;

internal static class RecordAssert
{
    /// <summary>Every field of <paramref name="record"/> but Status is as a fresh record has it.</summary>
    public static void HasDefaults(object record, ClientGenericStatus status)
    {
        var fresh = Activator.CreateInstance(record.GetType())!;
        foreach (var property in record.GetType().GetProperties())
        {
            var actual = property.GetValue(record);
            // Status is the one property a failed operation may set. Collections must be empty,
            // whatever the fresh record holds.
            if (property.Name == "Status") Assert.Equal(status, actual);
            else if (actual is ICollection collection) Assert.Empty(collection);
            else Assert.Equal(property.GetValue(fresh), actual);
        }
    }
}
