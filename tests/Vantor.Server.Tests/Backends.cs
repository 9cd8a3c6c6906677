using Npgsql;
using Vantor.Server.Storage;

namespace Vantor.Server.Tests;

/// <summary>
/// The two storage back-ends the same tests run against: SQLite in a fresh folder, and PostgreSQL in a fresh database
/// of the server named by VANTOR_TEST_POSTGRES (.ci/run starts one); without it the PostgreSQL cases are skipped.
/// </summary>
public static class Backends
{
    public const string Env = "VANTOR_TEST_POSTGRES";

    public static readonly TheoryData<string> Both = new() { "sqlite", "postgres" };

    public static string? PostgresServer => Environment.GetEnvironmentVariable(Env) is { Length: > 0 } s ? s : null;

    /// <summary>A connection string to a new empty database, or "" for SQLite; skips when PostgreSQL is asked for and absent.</summary>
    public static string Fresh(string kind)
    {
        if (kind == "sqlite") return "";
        Skip.If(PostgresServer == null, $"no PostgreSQL server: set {Env} to a connection string (.ci/run does)");
        string name = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(PostgresServer))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name; // a generated name, never outside input
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(PostgresServer) { Database = name }.ConnectionString;
    }

    public static Db Open(string kind, out string data)
    {
        data = Path.Combine(Path.GetTempPath(), "vantor-db-tests", Guid.NewGuid().ToString("N"));
        return Db.Open(Fresh(kind), data);
    }
}

/// <summary>A clock the tests step by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => _now;

    // Elapsed time follows the same hand-stepped clock.
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _now.UtcTicks;

    public void Advance(TimeSpan by) => _now += by;
}
