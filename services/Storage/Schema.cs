namespace LocalServices.Storage;

/// <summary>The tables of every service; created when missing, so a data folder can be reused across runs.</summary>
internal static class Schema
{
    /// <summary>
    /// Accounts, tokens and avatars: the main database. An avatar's texture and snapshot are rows of their own, so
    /// storing one does not write the other again; the columns that held them before are emptied into those rows.
    /// </summary>
    public const string Main = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_whirlpool TEXT NOT NULL,
            public_id TEXT NOT NULL UNIQUE,
            public_name TEXT NOT NULL,
            first_name TEXT NOT NULL,
            language_code TEXT NOT NULL,
            location TEXT NOT NULL,
            suspended INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS organizations (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS account_organizations (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            organization_id TEXT NOT NULL REFERENCES organizations(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            PRIMARY KEY (account_id, organization_id));
        CREATE TABLE IF NOT EXISTS organization_apps (
            organization_id TEXT NOT NULL REFERENCES organizations(id) ON DELETE CASCADE,
            app_id TEXT NOT NULL,
            title TEXT NOT NULL,
            position INTEGER NOT NULL,
            PRIMARY KEY (organization_id, app_id));
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS used_tickets (
            hash TEXT PRIMARY KEY,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS avatars (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            data TEXT NOT NULL,
            data_type INTEGER NOT NULL,
            update_time INTEGER NOT NULL,
            binary_data BLOB,
            binary_key TEXT UNIQUE,
            snapshot BLOB);
        CREATE INDEX IF NOT EXISTS avatars_by_account ON avatars(account_id);
        CREATE TABLE IF NOT EXISTS avatar_blobs (
            avatar_id INTEGER NOT NULL REFERENCES avatars(id) ON DELETE CASCADE,
            kind INTEGER NOT NULL,
            data BLOB NOT NULL,
            PRIMARY KEY (avatar_id, kind));
        INSERT OR IGNORE INTO avatar_blobs (avatar_id, kind, data)
            SELECT id, 0, binary_data FROM avatars WHERE binary_data IS NOT NULL;
        INSERT OR IGNORE INTO avatar_blobs (avatar_id, kind, data)
            SELECT id, 1, snapshot FROM avatars WHERE snapshot IS NOT NULL;
        UPDATE avatars SET binary_data = NULL, snapshot = NULL WHERE binary_data IS NOT NULL OR snapshot IS NOT NULL;
        CREATE TABLE IF NOT EXISTS current_avatars (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            avatar_id INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS avatar_settings (
            avatar_key TEXT PRIMARY KEY,
            avatar_data TEXT NOT NULL,
            face_texture BLOB,
            snapshot BLOB,
            update_time INTEGER NOT NULL);
        """;

    /// <summary>Received user events, in a file of their own so an upload never waits behind (or holds up) the other writes.</summary>
    public const string Telemetry = """
        CREATE TABLE IF NOT EXISTS telemetry_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            app_id TEXT,
            body TEXT NOT NULL);
        """;
}
