using System.Net;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Vantor.Server.Game;
using Vantor.Server.Udp;
using Vantor.Server.Peers;

namespace Vantor.Server;

/// <summary>Builds the server application: configuration, the game hub, the WebSocket endpoint, the UDP gateway and health.</summary>
public static class ServerHost
{
    static readonly Dictionary<string, string> Switches = Ops.CommandLine.Options.ToDictionary(o => o.Flag, o => o.Key);

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("VANTOR_");
        builder.Configuration.AddCommandLine(args, Switches);
        // Timestamped console lines by default; a caller (a test) may replace the providers in configure.
        builder.Logging.ClearProviders();
        if (builder.Configuration.GetValue<bool>(ServerOptions.Section + ":JsonLogs")) builder.Logging.AddJsonConsole(j => j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        else builder.Logging.AddSimpleConsole(c =>
        {
            c.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
            c.UseUtcTimestamp = true;
            c.SingleLine = true;
        });
        // The console is written by its own thread from a bounded queue; when the sink is slow, lines are
        // dropped rather than held, so no caller (the hub least of all) ever waits on a log.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(c =>
        {
            c.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.DropWrite;
            c.MaxQueueLength = 4096;
        });
        configure?.Invoke(builder);

        var o = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(o);
        if (Ops.CommandLine.Port(o.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } badPort) throw new ArgumentException(badPort);
        if (Ops.CommandLine.Bind(o.Bind) is { } badBind) throw new ArgumentException(badBind);
        // A failed start is told in one line by the command line; the host's own report of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromMilliseconds(o.DrainMs + 15000));

        builder.Services.AddSingleton<IOptions<ServerOptions>>(Options.Create(o));
        builder.Services.AddSingleton(_ => Vantor.Content.GameContent.Load());
        builder.Services.TryAddKeyedSingleton(GameHub.ClockKey, TimeProvider.System);
        builder.Services.AddSingleton<GameHub>();
        builder.Services.AddSingleton<UdpGateway>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<UdpGateway>());
        builder.Services.AddHostedService<Ops.Drain>();
        builder.Services.AddHostedService<MemoryTrim>();
        Ops.WebServices.Add(builder, o);
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (var a in o.Bind.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                k.Listen(IPAddress.Parse(a), o.Port);
            // A connection that says nothing, or dawdles over its headers, must not hold a descriptor for minutes.
            k.Limits.MaxConcurrentConnections = o.MaxTcpConnections;
            k.Limits.MaxConcurrentUpgradedConnections = o.MaxConnections + o.MaxPending;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromMilliseconds(o.HeadersTimeoutMs);
            k.Limits.KeepAliveTimeout = TimeSpan.FromMilliseconds(o.KeepAliveTimeoutMs);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        var app = builder.Build();
        var hub = app.Services.GetRequiredService<GameHub>();
        Directory.CreateDirectory(o.Data);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.MapGet("/health", (GameHub hub, UdpGateway udp) => Results.Json(new
        {
            version = o.Version,
            peers = hub.Peers,
            udp = udp.Connections,
            queued = hub.Queued,
            rooms = hub.Rooms,
        }));
        app.Map("/ws", async (HttpContext ctx, GameHub hub) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var peer = new WsPeer(ws, ctx.Connection.RemoteIpAddress + ":" + ctx.Connection.RemotePort, o.MaxOutQueue, o.MaxOutBytes);
            if (!hub.Opened(peer)) return;
            string why = await peer.RunAsync(hub, o.MaxLineBytes, ctx.RequestAborted);
            hub.Gone(peer, why);
        });
        Ops.WebServices.Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("vantor-server {Version} on {Bind} port {Port}, data in {Data}", o.Version, o.Bind, o.Port, Path.GetFullPath(o.Data)));
        return app;
    }
}
