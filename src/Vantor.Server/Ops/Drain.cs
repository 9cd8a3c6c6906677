using Vantor.Server.Game;

namespace Vantor.Server.Ops;

/// <summary>
/// Shutdown (SIGTERM, Ctrl+C) first drains: matchmaking refuses new players at once, running matches go on until they
/// end or the drain time is up. Matches still running then are not ended: they stay in the journal and their players
/// rejoin them after the restart. The web endpoints keep serving meanwhile.
/// </summary>
public sealed class Drain(GameHub hub, ServerOptions o, ILogger<Drain> log) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken ct)
    {
        hub.Draining = true;
        var until = DateTime.UtcNow.AddMilliseconds(o.DrainMs);
        if (hub.Rooms > 0) log.LogInformation("Draining: {Rooms} matches running, waiting up to {Seconds} s for them to end", hub.Rooms, o.DrainMs / 1000);
        try
        {
            while (hub.Rooms > 0 && DateTime.UtcNow < until) await Task.Delay(200, ct);
        }
        catch (OperationCanceledException) { }
        int running = hub.Rooms, kept = hub.Stop();
        if (running > 0)
            log.LogWarning("Drain time over: {Kept} of {Running} running matches stay in the journal and go on after the restart{Lost}",
                kept, running, kept < running ? "; the others had not started play and are dropped" : "");
        hub.CloseAll();
    }

    public Task StartingAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
}
