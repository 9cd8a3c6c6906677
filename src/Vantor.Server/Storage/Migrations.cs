/*
 * Brings the database schema up to date when Apply is called. Apply opens one connection, takes a
 * lock on PostgreSQL and lets ApplyLocked go through All, running what schema_migrations does not
 * list yet. The SQL is written once for the supported databases, with marks such as {id} and {big}
 * that db.Sql fills in. Applied reads back the recorded versions.
 */
using System.Data.Common;
using Dapper;

namespace Vantor.Server.Storage;

/// <summary>
/// Schema changes in order. Each runs once, in a transaction, and is recorded in schema_migrations; a new change is
/// appended here, never edited into an old one.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Entries run in list order, and the version number alone decides whether one is done: a
    /// reused number would be skipped as already applied. The tables declare no foreign keys, so
    /// code that deletes a row must also delete what refers to it, as Leave does with a party's
    /// invitations.
    /// </summary>
    public static readonly (int Version, string Name, string Sql)[] All =
    [
        (1, "accounts and friends", """
            CREATE TABLE accounts (
                id {id},
                token_hash TEXT NOT NULL UNIQUE,
                code TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                email TEXT NULL UNIQUE,
                party_id {big} NULL,
                party_joined {big} NOT NULL DEFAULT 0,
                hero TEXT NOT NULL DEFAULT '',
                seen_ms {big} NOT NULL,
                created_ms {big} NOT NULL);
            CREATE INDEX accounts_party ON accounts (party_id);
            CREATE TABLE friends (
                a {big} NOT NULL,
                b {big} NOT NULL,
                PRIMARY KEY (a, b));
            CREATE TABLE friend_requests (
                from_id {big} NOT NULL,
                to_id {big} NOT NULL,
                created_ms {big} NOT NULL,
                PRIMARY KEY (from_id, to_id));
            CREATE INDEX friend_requests_to ON friend_requests (to_id);
            """),
        (2, "parties", """
            CREATE TABLE parties (
                id {id},
                leader {big} NOT NULL,
                server TEXT NOT NULL DEFAULT '',
                seq {big} NOT NULL DEFAULT 0,
                created_ms {big} NOT NULL);
            CREATE TABLE party_invites (
                party_id {big} NOT NULL,
                account_id {big} NOT NULL,
                from_id {big} NOT NULL,
                created_ms {big} NOT NULL,
                PRIMARY KEY (party_id, account_id));
            CREATE INDEX party_invites_account ON party_invites (account_id);
            """),
        (3, "match and performance reports", """
            CREATE TABLE matches (
                id {id},
                created_ms {big} NOT NULL,
                mode TEXT NOT NULL,
                winner {big} NOT NULL,
                tick {big} NOT NULL,
                verdict TEXT NOT NULL,
                detail TEXT NOT NULL DEFAULT '',
                body TEXT NOT NULL);
            CREATE INDEX matches_verdict ON matches (verdict);
            CREATE TABLE reports (
                id {id},
                created_ms {big} NOT NULL,
                kind TEXT NOT NULL,
                note TEXT NOT NULL,
                summary TEXT NOT NULL,
                data TEXT NOT NULL,
                meta TEXT NOT NULL);
            CREATE INDEX reports_kind ON reports (kind, id);
            """),
        (4, "google sign-in flows", """
            CREATE TABLE google_flows (
                sid_hash TEXT PRIMARY KEY,
                state_hash TEXT NOT NULL UNIQUE,
                verifier TEXT NOT NULL,
                account_id {big} NULL,
                email TEXT NULL,
                failed TEXT NOT NULL DEFAULT '',
                created_ms {big} NOT NULL);
            """),
        (5, "match verification claims", """
            ALTER TABLE matches ADD COLUMN claimed_ms {big} NOT NULL DEFAULT 0;
            """),
    ];

    /// <summary>Key of the PostgreSQL advisory lock that lets one starting server at a time change the schema.</summary>
    const long LockKey = 0x56414E544F52; // "VANTOR"

    /// <summary>
    /// Waits while another server holds the lock. The lock belongs to the database session, so
    /// locking, changes and unlocking must all use this one connection.
    /// </summary>
    public static void Apply(Db db)
    {
        using DbConnection c = db.Connect();
        // Servers of a fleet may start together: "IF NOT EXISTS" alone races on PostgreSQL.
        if (db.Postgres) c.Execute("SELECT pg_advisory_lock(@LockKey)", new { LockKey });
        try { ApplyLocked(db, c); }
        finally
        {
            // A session lock outlives commits and rollbacks, so it is released by hand, also when
            // a migration has thrown.
            if (db.Postgres) c.Execute("SELECT pg_advisory_unlock(@LockKey)", new { LockKey });
        }
    }

    static void ApplyLocked(Db db, DbConnection c)
    {
        // Kept out of the numbered list because the loop needs this table to know what has run. It
        // is executed on every start and does nothing once the table exists.
        c.Execute(db.Sql("CREATE TABLE IF NOT EXISTS schema_migrations (version {big} PRIMARY KEY, name TEXT NOT NULL, applied_ms {big} NOT NULL)"));
        foreach (var (version, name, sql) in All)
        {
            // One transaction per version: if version 3 fails, 1 and 2 stay applied, the exception
            // ends the loop, and the next start resumes at 3.
            using var tx = c.BeginTransaction();
            bool done = c.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_migrations WHERE version = @version", new { version }, tx) > 0;
            if (!done)
            {
                c.Execute(db.Sql(sql), transaction: tx);
                // Shares the transaction with the change itself, so a change is not kept without
                // its record, which would make the next start run it again.
                c.Execute("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@version, @name, @at)",
                    new { version, name, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
            }
            // Also reached when the version was already done; the transaction then held just the
            // check.
            tx.Commit();
        }
    }

    /// <summary>The versions recorded as applied, in order.</summary>
    public static long[] Applied(Db db)
    {
        using DbConnection c = db.Connect();
        // Needs the table that Apply creates, so on a new database the query fails until Apply has
        // run.
        return c.Query<long>("SELECT version FROM schema_migrations ORDER BY version").ToArray();
    }
}
