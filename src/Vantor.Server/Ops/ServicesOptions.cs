namespace Vantor.Server.Ops;

/// <summary>Settings of the web services beside the game protocol ("Services" section).</summary>
public sealed class ServicesOptions
{
    public const string Section = "Services";

    /// <summary>A PostgreSQL connection string; empty keeps the data in SQLite in the data folder.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>
    /// Addresses of reverse proxies (a TLS terminator) whose X-Forwarded-For names the real client, comma separated;
    /// empty trusts no header, so that a client cannot pick the address its limits are counted against.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Requests per second one address may make to the web services, and the burst above it.</summary>
    public double RequestsPerSecond { get; set; } = 20;
    public int RequestBurst { get; set; } = 60;

    /// <summary>
    /// Writes that each add a row — new accounts, match and performance reports — per minute from one address, and the
    /// burst above it: a real player makes a few an hour, a script filling the database many.
    /// </summary>
    public double WritesPerMinute { get; set; } = 30;
    public int WriteBurst { get; set; } = 20;

    /// <summary>Largest accepted bodies: social calls, match reports, performance reports.</summary>
    public int MaxSocialBytes { get; set; } = 4096;
    public int MaxMatchBytes { get; set; } = 4 << 20;
    public int MaxReportBytes { get; set; } = 4 << 20;

    /// <summary>The newest build and where to get it, for the version document.</summary>
    public int LatestBuild { get; set; } = -1;
    public string DownloadUrl { get; set; } = "";

    /// <summary>Match reports waiting for their replay; more are stored as "pending" and picked up later.</summary>
    public int VerifyQueue { get; set; } = 64;
}
