using System.Net;
using Microsoft.Extensions.Options;
using Vantor.Server.Game;
using Vantor.Server.Udp;

namespace Vantor.Server;

/// <summary>Builds the server application: configuration, the game hub, the WebSocket endpoint, the UDP gateway and health.</summary>
public static class ServerHost
{
    static readonly Dictionary<string, string> Switches = new()
    {
        ["--port"] = "Server:Port",
        ["--data"] = "Server:Data",
        ["--bind"] = "Server:Bind",
        ["--host"] = "Server:PublicHost",
        ["--postgres"] = "Services:Postgres",
    };

    /// <summary>A port free for both TCP and UDP on loopback, for servers started by tests and benchmarks.</summary>
    public static int FreeLoopbackPort()
    {
        for (int i = 0; i < 50; i++)
        {
            var tcp = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (System.Net.Sockets.SocketException) { }
            finally { tcp.Stop(); }
        }
        throw new InvalidOperationException("no free port");
    }

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("VANTOR_");
        builder.Configuration.AddCommandLine(args, Switches);
        configure?.Invoke(builder);

        var o = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(o);
        if (o.JsonLogs) builder.Logging.AddJsonConsole();

        builder.Services.AddSingleton<IOptions<ServerOptions>>(Options.Create(o));
        builder.Services.AddSingleton(_ => Vantor.Content.GameContent.Load());
        builder.Services.AddSingleton<GameHub>();
        builder.Services.AddSingleton<UdpGateway>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<UdpGateway>());
        Ops.WebServices.Add(builder, o);
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (var a in o.Bind.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                k.Listen(IPAddress.Parse(a), o.Port);
        });

        var app = builder.Build();
        var hub = app.Services.GetRequiredService<GameHub>();
        app.Lifetime.ApplicationStopping.Register(hub.CloseAll);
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
            var peer = new WsPeer(ws, ctx.Connection.RemoteIpAddress + ":" + ctx.Connection.RemotePort, o.MaxOutQueue);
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
