/*
 * Builds the database schema and brings an older one up to date. Each entry of the step list turns
 * a dialect into an SQL script, and its place in the list is its version number. The migration
 * first makes sure the version table exists, reads the highest version recorded there, then runs
 * the missing steps in order, each in a store write of its own that also records its number. Later
 * steps build on the tables of earlier ones, so the full schema is the sum of the steps and not
 * what the first one creates.
 */
namespace Mavo.Backend.Storage;

/// <summary>Creates and upgrades the tables: ordered steps, each applied once, recorded in schema_version.</summary>
public static class Schema
{
    /// <summary>
    /// The entry at index 0 is version 1, so new steps go at the end only: inserting, removing or
    /// reordering one would shift the numbers that existing databases have already recorded.
    /// Editing a step changes nothing where it has been applied. Scripts are cut at every
    /// semicolon, so none may stand inside a literal, a comment or a trigger body.
    /// </summary>
    private static readonly Func<StoreDialect, string>[] Steps =
    [
        CreateTables,
        CreateRewardViews,
        FirstPromotionsAndMemberGrants,
        _ => "ALTER TABLE accounts ADD COLUMN session_epoch BIGINT NOT NULL DEFAULT 0",
        AddPushDevicesAndData,
        _ => """
            CREATE TABLE phone_codes (
                id TEXT PRIMARY KEY, phone_number TEXT NOT NULL, code_hash TEXT NOT NULL,
                sent_ms BIGINT NOT NULL, expires_ms BIGINT NOT NULL, wrong_tries BIGINT NOT NULL, used BIGINT NOT NULL);
            CREATE INDEX phone_codes_number ON phone_codes (phone_number, sent_ms)
            """,
        TableTurns,
        _ => """
            CREATE TABLE provider_users (
                provider TEXT NOT NULL, id TEXT NOT NULL, name TEXT NOT NULL, email TEXT NULL,
                identity_hash TEXT NOT NULL UNIQUE, created_ms BIGINT NOT NULL, PRIMARY KEY (provider, id));
            CREATE TABLE provider_auth_codes (code_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_ms BIGINT NOT NULL, used BIGINT NOT NULL);
            CREATE TABLE social_links (provider TEXT NOT NULL, external_id TEXT NOT NULL, account_id TEXT NOT NULL, PRIMARY KEY (provider, external_id));
            CREATE INDEX social_links_account ON social_links (account_id)
            """,
    ];

    /// <summary>
    /// The version a fully migrated store reports, because each step raises it by one.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Can run at every start: on a store already at the latest version it only repeats the
    /// harmless CREATE IF NOT EXISTS, and the loop has no rounds.
    /// </summary>
    public static async Task MigrateAsync(IBackendStore store)
    {
        await store.WriteAsync<Unit>(async session =>
        {
            // The lock comes before the CREATE because in Postgres two sessions running CREATE
            // TABLE IF NOT EXISTS at the same moment can still collide.
            await TakeTurnAsync(session);
            // This has to be committed before the loop, whose first act is to read the table. It
            // gains one row per applied step, and the highest one counts.
            await session.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            return Unit.Value;
        });
        // This read is made outside the lock and only chooses where to start. A new database gives
        // 0 and starts at step 1; one at version 6 of 8 runs steps 7 and 8.
        for (var version = await CurrentVersionAsync(store) + 1; version <= Steps.Length; version++)
        {
            // A for variable is shared by the lambdas of all rounds, so each round captures its
            // own copy.
            var step = version;
            await store.WriteAsync<Unit>(async session =>
            {
                // Taken before the version is read, so that no other server can apply the step
                // between the check and the work.
                await TakeTurnAsync(session);
                var current = await session.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
                // If two servers both start from version 6, the second waits here for its turn,
                // finds 7 recorded and leaves step 7 alone. Running it again would fail on a
                // column that already exists.
                if (current >= step) return Unit.Value;
                // Versions count from 1 and the array from 0. Each statement is sent as its own
                // command, and empty pieces are dropped, so a trailing semicolon does no harm.
                foreach (var statement in Steps[step - 1](session.Dialect).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await session.ExecuteAsync(statement);
                // Written in the same transaction as the step's statements, so the tables and
                // their number are kept or undone together.
                await session.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@step)", new { step = (long)step });
                return Unit.Value;
            });
        }
    }

    /// <summary>Servers starting at once migrate one after the other, each checking the version again in its turn (SQLite has one writer anyway).</summary>
    private static async Task TakeTurnAsync(IStoreSession session)
    {
        // Postgres releases this lock itself at commit or rollback, so there is no unlock call.
        // Servers exclude each other only while they all use the same key.
        if (session.Dialect == StoreDialect.Postgres) await session.ExecuteAsync("SELECT pg_advisory_xact_lock(7368261)");
    }

    /// <summary>
    /// Needs the schema_version table to exist. MAX over no rows is NULL, which becomes 0.
    /// </summary>
    public static Task<long> CurrentVersionAsync(IBackendStore store) =>
        store.ReadAsync(async session => await session.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0);

    /// <summary>
    /// The column definition for a self-numbering id, pasted into CREATE TABLE. Inserts leave the
    /// id out. In SQLite this form can reuse a number: delete the highest row, say 9, and the next
    /// insert gets 9 again.
    /// </summary>
    private static string AutoId(StoreDialect dialect) =>
        dialect == StoreDialect.Postgres ? "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "id INTEGER PRIMARY KEY";

    // The first-time promotional money is the server's to grant once; group policies no longer
    // grant every signed-in player the group's objects (members at most).
    private static string FirstPromotionsAndMemberGrants(StoreDialect dialect) => """
        CREATE TABLE first_promotions (account_id TEXT PRIMARY KEY, at_ms BIGINT NOT NULL);
        DELETE FROM group_policy WHERE statement LIKE '%"Principal":"*"%'
        """;

    /// <summary>The referee's turns: each settlement once per commitment, kept from board close until it is applied; the daily reward once a day.</summary>
    private static string TableTurns(StoreDialect dialect) => """
        ALTER TABLE ledger ADD COLUMN commitment TEXT NULL;
        CREATE INDEX ledger_commitment ON ledger (commitment);
        CREATE TABLE table_turns (
            commitment TEXT PRIMARY KEY, room TEXT NOT NULL, turn BIGINT NOT NULL, body TEXT NOT NULL,
            journaled_ms BIGINT NOT NULL, settled_ms BIGINT NULL);
        CREATE INDEX table_turns_room ON table_turns (room, turn);
        CREATE INDEX table_turns_pending ON table_turns (settled_ms, journaled_ms);
        CREATE TABLE daily_rewards (account_id TEXT PRIMARY KEY, collected_ms BIGINT NOT NULL)
        """;

    /// <summary>
    /// Version 1 of the tables, which later steps alter: accounts and ledger gain columns, and
    /// push_messages is rebuilt. The UNIQUE key columns that allow NULL accept many accounts
    /// without a name or email. No foreign keys link the tables, so deleting an account leaves its
    /// rows elsewhere. Upserts such as the wins count name the primary key in ON CONFLICT and fail
    /// if that key changes.
    /// </summary>
    private static string CreateTables(StoreDialect dialect) => $"""
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY, title_player_id TEXT NOT NULL UNIQUE,
            user_name TEXT NULL, user_name_key TEXT NULL UNIQUE,
            email TEXT NULL, email_key TEXT NULL UNIQUE,
            display_name TEXT NULL, contact_email TEXT NULL, avatar_url TEXT NULL,
            password_hash TEXT NULL, created_ms BIGINT NOT NULL, last_login_ms BIGINT NULL);
        CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_ms BIGINT NOT NULL);
        CREATE INDEX sessions_account ON sessions (account_id);
        CREATE TABLE password_resets (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_ms BIGINT NOT NULL, used BIGINT NOT NULL);
        CREATE TABLE player_data (
            account_id TEXT NOT NULL, scope TEXT NOT NULL, data_key TEXT NOT NULL, data_value TEXT NOT NULL,
            is_public BIGINT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (account_id, scope, data_key));
        CREATE TABLE title_data (scope TEXT NOT NULL, data_key TEXT NOT NULL, data_value TEXT NOT NULL, PRIMARY KEY (scope, data_key));
        CREATE TABLE player_statistics (account_id TEXT NOT NULL, name TEXT NOT NULL, stat_value BIGINT NOT NULL, PRIMARY KEY (account_id, name));
        CREATE TABLE balances (account_id TEXT NOT NULL, currency TEXT NOT NULL, amount BIGINT NOT NULL, PRIMARY KEY (account_id, currency));
        CREATE TABLE ledger (
            {AutoId(dialect)}, account_id TEXT NOT NULL, currency TEXT NOT NULL, delta BIGINT NOT NULL,
            balance_after BIGINT NOT NULL, caller_id TEXT NOT NULL, operation TEXT NOT NULL,
            room TEXT NULL, turn BIGINT NULL, at_ms BIGINT NOT NULL);
        CREATE INDEX ledger_account ON ledger (account_id, currency);
        CREATE TABLE shared_groups (id TEXT PRIMARY KEY, created_by TEXT NOT NULL, created_ms BIGINT NOT NULL);
        CREATE TABLE shared_data (group_id TEXT NOT NULL, data_key TEXT NOT NULL, data_value TEXT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (group_id, data_key));
        CREATE TABLE club_groups (id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE, objects_version BIGINT NOT NULL, created_ms BIGINT NOT NULL);
        CREATE TABLE group_members (group_id TEXT NOT NULL, entity_id TEXT NOT NULL, role TEXT NOT NULL, PRIMARY KEY (group_id, entity_id, role));
        CREATE INDEX group_members_entity ON group_members (entity_id);
        CREATE TABLE group_applications (group_id TEXT NOT NULL, entity_id TEXT NOT NULL, applied_ms BIGINT NOT NULL, PRIMARY KEY (group_id, entity_id));
        CREATE TABLE group_acceptances (
            id TEXT PRIMARY KEY, group_id TEXT NOT NULL, applicant_account_id TEXT NOT NULL,
            accepted_by TEXT NOT NULL, accepted_ms BIGINT NOT NULL, reward_granted BIGINT NOT NULL);
        CREATE INDEX group_acceptances_applicant ON group_acceptances (group_id, applicant_account_id);
        CREATE TABLE group_objects (group_id TEXT NOT NULL, name TEXT NOT NULL, content TEXT NOT NULL, PRIMARY KEY (group_id, name));
        CREATE TABLE group_policy (group_id TEXT NOT NULL, position BIGINT NOT NULL, statement TEXT NOT NULL, PRIMARY KEY (group_id, position));
        CREATE TABLE referral_rewards (referred_account_id TEXT PRIMARY KEY, referrer_account_id TEXT NOT NULL, at_ms BIGINT NOT NULL);
        CREATE TABLE push_devices (device_token TEXT PRIMARY KEY, account_id TEXT NOT NULL, registered_ms BIGINT NOT NULL);
        CREATE INDEX push_devices_account ON push_devices (account_id);
        CREATE TABLE push_messages (
            {AutoId(dialect)}, device_token TEXT NOT NULL, sender_id TEXT NOT NULL,
            subject TEXT NULL, message TEXT NOT NULL, at_ms BIGINT NOT NULL);
        CREATE INDEX push_messages_device ON push_messages (device_token);
        CREATE TABLE registration_forms ({AutoId(dialect)}, fields TEXT NOT NULL, at_ms BIGINT NOT NULL)
        """;

    /// <summary>
    /// The completed and claimed times allow NULL, so a row can be stored when a view starts. The
    /// id is text supplied by the inserting code, so both dialects share one script.
    /// </summary>
    private static string CreateRewardViews(StoreDialect dialect) => """
        CREATE TABLE reward_views (
            id TEXT PRIMARY KEY, account_id TEXT NOT NULL, started_ms BIGINT NOT NULL,
            completed_ms BIGINT NULL, claimed_ms BIGINT NULL, voided BIGINT NOT NULL);
        CREATE INDEX reward_views_account ON reward_views (account_id)
        """;

    /// <summary>
    /// Device tokens come from the push service with a key; messages may carry a data map, and their ids
    /// are never handed out twice (a channel sends each device what lies beyond the last id it sent).
    /// </summary>
    private static string AddPushDevicesAndData(StoreDialect dialect) => $"""
        CREATE TABLE push_issued (device_token TEXT PRIMARY KEY, key_hash TEXT NOT NULL, issued_ms BIGINT NOT NULL);
        CREATE TABLE push_queue (
            {(dialect == StoreDialect.Postgres ? AutoId(dialect) : "id INTEGER PRIMARY KEY AUTOINCREMENT")}, device_token TEXT NOT NULL, sender_id TEXT NOT NULL,
            subject TEXT NULL, message TEXT NOT NULL, data TEXT NULL, at_ms BIGINT NOT NULL);
        INSERT INTO push_queue (device_token, sender_id, subject, message, at_ms)
            SELECT device_token, sender_id, subject, message, at_ms FROM push_messages ORDER BY id;
        DROP TABLE push_messages;
        ALTER TABLE push_queue RENAME TO push_messages;
        CREATE INDEX push_messages_device ON push_messages (device_token)
        """;
}
