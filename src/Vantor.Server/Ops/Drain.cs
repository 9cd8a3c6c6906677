using Vantor.Server.Game;

namespace Vantor.Server.Ops;

/// <summary>
/// Shutdown (SIGTERM, Ctrl+C) first drains: matchmaking refuses new players, running matches go on until they end or
/// the drain time is up, and only then are the remaining connections closed. The web endpoints keep serving meanwhile.
/// </summary>
public sealed class Drain(GameHub hub, ServerOptions o, ILogger<Drain> log) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken ct)
    {
        hub.Draining = true;
        var until = DateTime.UtcNow.AddMilliseconds(o.DrainMs);
        if (hub.Rooms > 0) log.LogInformation("Draining: {Rooms} matches running, waiting up to {Seconds} s", hub.Rooms, o.DrainMs / 1000);
        try
        {
            while (hub.Rooms > 0 && DateTime.UtcNow < until) await Task.Delay(200, ct);
        }
        catch (OperationCanceledException) { }
        if (hub.Rooms > 0) log.LogWarning("Drain time over: closing {Rooms} running matches", hub.Rooms);
        hub.CloseAll();
    }

    public Task StartingAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
}
