/*
 * Tests Converter and the status mapping directly, without a manager or a client. Covered are null
 * input, enumeration numbers with no matching member, and the mapping of each client status.
 */
using Orvo.Halyard.Apis;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.Conversion;

public sealed class ConverterTests
{
    [Fact]
    public void Identities_convert_field_for_field_and_null_stays_null()
    {
        Assert.Null(Converter.ConvertFrom((ClientIdentityInfo?)null));
        var local = Converter.ConvertFrom(new ClientIdentityInfo { ClientId = "id" })!;
        Assert.Equal(("id", null), (local.ClientId, local.ClientSecret));
    }

    /// <summary>
    /// Numbers such as 77 and 9, which have no counterpart, fall back to Unknown and do not throw,
    /// so an unfamiliar value from the client cannot break a conversion.
    /// </summary>
    [Fact]
    public void An_enumeration_value_without_a_namesake_converts_to_member_zero()
    {
        var details = Converter.ConvertFrom(new Local.UserInternalDetailsInfo { Provider = (Local.UserProviderType)77 })!;
        var device = Converter.ConvertFrom(new Local.DeviceInfo { Type = (Local.DeviceType)9 })!;

        Assert.Equal(UserProviderType.Unknown, details.Provider);
        Assert.Equal(DeviceType.Unknown, device.Type);
        Assert.Null(details.ProfileImage);
    }

    /// <summary>
    /// Built from the enumeration itself, so a status added later is tested without a new row.
    /// </summary>
    public static TheoryData<Local.ClientGenericStatus> AllStatuses() => new(Enum.GetValues<Local.ClientGenericStatus>());

    [Theory]
    [MemberData(nameof(AllStatuses))]
    public void Every_client_status_has_its_namesake_with_the_same_value(Local.ClientGenericStatus status)
    {
        GenericStatus mapped = LocalControlSequence.StatusOf(status);

        Assert.Equal(status.ToString(), mapped.ToString());
        Assert.Equal((int)status, (int)mapped);
    }
}
