/*
 * Seeds and reads accounts, organisations, apps and memberships in SQLite through the shared
 * Database. SeedAsync does its work in one write callback and uses Insert for both configured and
 * generated accounts. The lookups run in read callbacks, and the two that return an Account share
 * one column list and one row mapper. Membership and app order come from position columns filled
 * from the list order in the settings.
 */
using LocalServices.Storage;
using Microsoft.Data.Sqlite;

namespace LocalServices.Accounts;

/// <summary>One account row as the services read it.</summary>
internal sealed record Account(long Id, string Email, string PasswordWhirlpool, string PublicId, string PublicName,
    string FirstName, string LanguageCode, string Location, bool Suspended);

/// <summary>Accounts, organisations and their apps in the database. Threads: any; see <see cref="Database"/>.</summary>
internal sealed class AccountStore(Database db)
{
    /// <summary>
    /// Read picks these columns by number, so a change of order or a new column here must be
    /// matched there.
    /// </summary>
    private const string Columns =
        "id, email, password_whirlpool, public_id, public_name, first_name, language_code, location, suspended";

    /// <summary>Adds the settings' accounts and organisations that are not stored yet, and <paramref name="extra"/> generated ones.</summary>
    public Task SeedAsync(AccountSettings settings, int extra) => db.WriteAsync(c =>
    {
        // Organisations go in before accounts, because the membership rows added below refer to
        // their ids.
        foreach (var org in settings.Organizations)
        {
            // OR IGNORE leaves a conflicting stored row as it is, so seeding does not overwrite it
            // with newer values from the settings.
            c.Execute("INSERT OR IGNORE INTO organizations (id, name) VALUES ($id, $name)",
                ("$id", org.OrganizationId), ("$name", org.Name));
            for (var i = 0; i < org.Apps.Count; i++)
                c.Execute("INSERT OR IGNORE INTO organization_apps (organization_id, app_id, title, position) VALUES ($o, $a, $t, $p)",
                    ("$o", org.OrganizationId), ("$a", org.Apps[i].Id), ("$t", org.Apps[i].Title), ("$p", i));
        }
        foreach (var a in settings.Accounts)
        {
            var id = Insert(c, a.Email, a.PasswordWhirlpool, a.PublicId, a.PublicName, a.FirstName, a.LanguageCode, a.Location, a.Suspended);
            // Null means the account was not added, so its memberships are left as stored; the
            // settings' list applies only to newly inserted accounts.
            if (id == null)
                continue;
            for (var i = 0; i < a.Organizations.Count; i++)
                c.Execute("INSERT OR IGNORE INTO account_organizations (account_id, organization_id, position) VALUES ($a, $o, $p)",
                    ("$a", id), ("$o", a.Organizations[i]), ("$p", i));
        }
        // Checked only when generated accounts are wanted, so settings without this hash still
        // work for extra = 0.
        if (extra > 0 && settings.GeneratedPasswordWhirlpool.Length != 128)
            throw new InvalidOperationException("Seeding extra accounts needs generatedPasswordWhirlpool in the accounts settings.");
        // Numbering starts at 1 and is padded to four digits: i = 7 gives pid-seed-0007 and
        // "Seeded User 7". The ids are the same on a later run.
        for (var i = 1; i <= extra; i++)
            Insert(c, SeedAccounts.GeneratedEmail(i), settings.GeneratedPasswordWhirlpool, $"pid-seed-{i:0000}",
                $"Seeded User {i}", $"Seeded{i}", "en", "", false);
        return 0;
    });

    /// <summary>
    /// Returns the new row's id, or null when the insert was ignored.
    /// </summary>
    private static long? Insert(SqliteConnection c, string email, string whirlpool, string publicId, string publicName,
        string firstName, string language, string location, bool suspended)
    {
        // Without a configured public id a random one is made: 8 bytes become "pid-" and 16
        // lower-case hex digits.
        if (string.IsNullOrEmpty(publicId))
            publicId = "pid-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        // The hash is stored in upper case, the form that Whirlpool.UpperHex is named for,
        // whatever case the settings used.
        var added = c.Execute("""
            INSERT OR IGNORE INTO accounts (email, password_whirlpool, public_id, public_name, first_name, language_code, location, suspended)
            VALUES ($e, $w, $p, $n, $f, $l, $loc, $s)
            """, ("$e", email), ("$w", whirlpool.ToUpperInvariant()), ("$p", publicId), ("$n", publicName),
            ("$f", firstName), ("$l", language), ("$loc", location), ("$s", suspended ? 1 : 0));
        // last_insert_rowid belongs to the connection, so it must be asked on the same c. After an
        // ignored insert it would still give the id of an earlier row, hence the test of added
        // first.
        return added == 0 ? null : (long?)c.Scalar("SELECT last_insert_rowid()");
    }

    public Account? FindByEmail(string email) => db.Read(c =>
        c.Query($"SELECT {Columns} FROM accounts WHERE email = $e", Read, ("$e", email)).FirstOrDefault());

    public Account? Find(long id) => db.Read(c =>
        c.Query($"SELECT {Columns} FROM accounts WHERE id = $id", Read, ("$id", id)).FirstOrDefault());

    /// <summary>The account's organisations in order, or null when it belongs to none (not an enterprise account).</summary>
    public List<(string Id, string Name)>? Organizations(long accountId) => db.Read(c =>
    {
        // The join drops memberships whose organisation has no row; an account with only such
        // memberships gets null as well.
        var rows = c.Query("""
            SELECT o.id, o.name FROM account_organizations ao JOIN organizations o ON o.id = ao.organization_id
            WHERE ao.account_id = $a ORDER BY ao.position
            """, r => (r.GetString(0), r.GetString(1)), ("$a", accountId));
        return rows.Count == 0 ? null : rows;
    });

    /// <summary>
    /// The query yields 1 for a match and no row otherwise, which Scalar reports as null.
    /// </summary>
    public bool IsMember(long accountId, string organizationId) => db.Read(c =>
        c.Scalar("SELECT 1 FROM account_organizations WHERE account_id = $a AND organization_id = $o",
            ("$a", accountId), ("$o", organizationId)) != null);

    /// <summary>One page of an organisation's apps and the organisation's app count.</summary>
    public (int Total, List<(string Id, string Title)> Page) Apps(string organizationId, int from, int size) => db.Read(c =>
    {
        // Counted without the page limits, so a client can tell how much remains: with 12 apps,
        // from 10 and size 5 give a page of 2 and a total of 12.
        var total = Convert.ToInt32(c.Scalar("SELECT COUNT(*) FROM organization_apps WHERE organization_id = $o", ("$o", organizationId)));
        var page = c.Query("""
            SELECT app_id, title FROM organization_apps WHERE organization_id = $o ORDER BY position LIMIT $size OFFSET $from
            """, r => (r.GetString(0), r.GetString(1)), ("$o", organizationId), ("$size", size), ("$from", from));
        return (total, page);
    });

    /// <summary>
    /// The numbers follow the order in Columns. GetString throws on a database NULL, so the text
    /// columns must hold a value, if only an empty one; suspended is stored as 0 or 1.
    /// </summary>
    private static Account Read(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt64(8) != 0);
}
