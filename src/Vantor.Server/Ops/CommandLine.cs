/*
 * Turns the command line into a running server or an exit code. Run answers the help and version
 * switches first, then passes the arguments through Check, and only when that finds nothing wrong
 * builds the web application and blocks in it until shutdown. The checking methods share one
 * convention: null means acceptable, and a string is the error line to show. Fail prints such a
 * line to stderr and supplies the exit code, while InUse turns a failed listen into the same kind
 * of line.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vantor.Server.Ops;

/// <summary>
/// The program's entry: --help, --version, and options checked before anything starts, so that a typo or a port
/// already taken ends with one line on stderr and exit code 2 instead of a stack trace.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Also returned for rejected configuration and a socket that can't be opened; a database that
    /// can't be opened returns 1 instead.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Options that take a value, and where the value goes in the configuration.</summary>
    public static readonly (string Flag, string Key, string Meaning)[] Options =
    [
        ("--port", "Server:Port", "port of the WebSocket endpoint and of reliable UDP (default 5080)"),
        ("--bind", "Server:Bind", "addresses to listen on, comma separated (default 127.0.0.1)"),
        ("--data", "Server:Data", "folder of the SQLite database and server data (default ./data)"),
        ("--host", "Server:PublicHost", "this server's host name as players reach it; parties queued elsewhere are refused"),
        ("--postgres", "Services:Postgres", "PostgreSQL connection string; shares accounts and reports between servers"),
    ];

    public static string Help => "Usage: vantor-server [options]\n\n"
        + "The Vantor game server: matchmaking, draft and turn relay on /ws and reliable UDP, the social service\n"
        + "(/api/social), match and performance report intake (/api/match, /api/report), the version document\n"
        + "(/vantor/version.json) and Prometheus metrics (/metrics).\n\nOptions:\n"
        + string.Concat(Options.Select(o => $"  {o.Flag + " VALUE",-18}{o.Meaning}\n"))
        + "  --Section:Key V   any setting of appsettings.json, e.g. --Server:PickMs 20000\n"
        + "  --help            show this text\n  --version         show the build version\n\n"
        + "Every setting of appsettings.json can also be given as an environment variable, e.g. VANTOR_Server__Port=5080\n"
        + "or VANTOR_Services__Postgres=\"Host=db;Username=vantor;Password=…;Database=vantor\".\n";

    /// <summary>Checks the arguments; answers the switch mappings to hand to the configuration, or an error line.</summary>
    public static string? Check(string[] args)
    {
        // Stops at the first error. An option written as two arguments advances i past its value,
        // so the value is never checked as an option.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string flag = a, value;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so "--postgres=Host=db" gives the flag "--postgres"
            // and the value "Host=db".
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { flag = a[..eq]; value = a[(eq + 1)..]; }
            else
            {
                // An index above 2 requires at least one character between "--" and the colon.
                bool setting = a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf(':') > 2;
                if (!setting && !Options.Any(o => o.Flag == a)) return $"unknown option '{a}' (see --help)";
                if (i + 1 >= args.Length) return $"{a} needs a value (see --help)";
                value = args[++i];
            }
            // "--Section:Key value" sets any setting of appsettings.json.
            if (flag.StartsWith("--", StringComparison.Ordinal) && flag.IndexOf(':') > 2) continue;
            // Catches unknown names in the '=' form, such as "--prot=1"; the two-argument form was
            // already matched above.
            if (!Options.Any(o => o.Flag == flag)) return $"unknown option '{flag}' (see --help)";
            string? bad = flag switch
            {
                "--port" => Port(value),
                "--bind" => Bind(value),
                "--data" or "--postgres" or "--host" when value.Length == 0 => $"{flag} needs a value",
                _ => null,
            };
            if (bad != null) return bad;
        }
        return null;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" are refused along with 0 and
    /// 65536.
    /// </summary>
    public static string? Port(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536
            ? null : $"--port must be a number from 1 to 65535, not '{v}'";

    public static string? Bind(string v)
    {
        var parts = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return "--bind needs at least one address";
        foreach (var p in parts)
            if (!IPAddress.TryParse(p, out _)) return $"--bind '{p}' is not an IP address";
        return null;
    }

    public static int Run(string[] args)
    {
        // Must come before Check, which would reject these switches as unknown options.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.Write(Help);
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.Out.WriteLine("vantor-server " + Vantor.Report.BuildInfo.Version);
            return 0;
        }
        if (Check(args) is { } error) return Fail(error);
        WebApplication app;
        // DbException has its own handler because the filter below doesn't cover it.
        try { app = ServerHost.Build(args); }
        catch (System.Data.Common.DbException e)
        {
            Console.Error.WriteLine("vantor-server: cannot open the database: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
        // The filter runs InUse before catching, so an exception it can't explain keeps
        // propagating.
        try { app.Run(); }
        catch (Exception e) when (InUse(e) is { } why)
        {
            return Fail(why);
        }
        return 0;
    }

    /// <summary>The one line for a socket that could not be opened (a port taken, an address not on this machine).</summary>
    static string? InUse(Exception e)
    {
        // Walks from the outermost exception inwards, since the socket error may be wrapped; the
        // first match supplies the line.
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s)
                return s.SocketErrorCode switch
                {
                    SocketError.AddressAlreadyInUse => "the port is already in use: " + s.Message,
                    SocketError.AddressNotAvailable => "cannot listen on that address: " + s.Message,
                    SocketError.AccessDenied => "not allowed to listen on that port: " + s.Message,
                    _ => "cannot open the listening socket: " + s.Message,
                };
            // An IOException that mentions an address answers with its own message, even if a
            // SocketException lies deeper.
            if (x is IOException io && io.Message.Contains("address", StringComparison.OrdinalIgnoreCase)) return io.Message;
        }
        return null;
    }

    static int Fail(string line)
    {
        Console.Error.WriteLine("vantor-server: " + line);
        return UsageError;
    }
}
