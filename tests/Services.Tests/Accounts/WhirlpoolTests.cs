/*
 * Compares the Whirlpool hash with a known digest, then uses that same hash to check that loaded
 * account settings store seed passwords as digests.
 */
using LocalServices.Accounts;

namespace Services.Tests.Accounts;

public sealed class WhirlpoolTests
{
    [Fact]
    public void Digest_matches_the_standard_test_vector_for_no_bytes() =>
        Assert.Equal("19FA61D75522A4669B44E39C1D2E1726C530232130D407F89AFEE0964997F7A7" +
                     "3E83BE698B288FEBCF88E3E03C4F0757EA8964E59B63D93708B138CC42A66EB3", Whirlpool.UpperHex(""));

    [Fact]
    public void Built_in_settings_hold_the_documented_passwords_in_whirlpool_form_only()
    {
        var settings = AccountSettings.Load(null);
        foreach (var seed in SeedAccounts.All)
        {
            var stored = settings.Accounts.Single(a => a.Email == seed.Email);
            Assert.Equal(Whirlpool.UpperHex(seed.Password), stored.PasswordWhirlpool);
        }
        Assert.Equal(Whirlpool.UpperHex(SeedAccounts.GeneratedPassword), settings.GeneratedPasswordWhirlpool);
        // The path climbs five levels from the output folder to reach the source settings file, so
        // the plain-text search covers what is checked in, not just what was loaded.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "../../../../../services/Settings/accounts.json"));
        Assert.DoesNotContain(SeedAccounts.All, s => text.Contains(s.Password));
    }
}
