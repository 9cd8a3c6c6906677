/*
 * Feeds the registry by two routes. Gauges and totals the hub already keeps are copied in just
 * before each collection, while late turns, web requests and verdicts are counted as they happen.
 * The constructor connects both routes to the hub, and the request and verdict methods are called
 * by the web pipeline and the match verifier.
 */
using Prometheus;
using Vantor.Server.Game;

namespace Vantor.Server.Ops;

/// <summary>The Prometheus metrics of one server, in its own registry so that several servers in one process stay apart.</summary>
public sealed class ServerMetrics
{
    /// <summary>A turn released more than one tick after it fell due counts as late.</summary>
    const long LateUs = 1_000_000 / Vantor.Sim.Fix.TicksPerSecond;

    public readonly CollectorRegistry Registry = Prometheus.Metrics.NewCustomRegistry();
    readonly Counter _requests, _verdicts, _turnsLate;

    public ServerMetrics(GameHub hub)
    {
        var f = Prometheus.Metrics.WithCustomRegistry(Registry);
        var rooms = f.CreateGauge("vantor_rooms", "Match rooms open (draft, loading, playing).");
        var peers = f.CreateGauge("vantor_peers", "Game protocol connections.");
        var queued = f.CreateGauge("vantor_queued", "Players waiting in matchmaking.");
        var desyncs = f.CreateCounter("vantor_desyncs_total", "Hash disagreements reported in matches.");
        var dropped = f.CreateCounter("vantor_hashes_dropped_total", "Hashes for ticks that are not hashed, not yet released or too far behind.");
        _turnsLate = f.CreateCounter("vantor_turns_late_total", "Turns released more than one tick after they fell due.");
        _requests = f.CreateCounter("vantor_http_requests_total", "Web requests by endpoint and status.", "endpoint", "status");
        _verdicts = f.CreateCounter("vantor_match_verifications_total", "Replayed match reports by verdict.", "verdict");
        Registry.AddBeforeCollectCallback(() =>
        {
            rooms.Set(hub.Rooms);
            peers.Set(hub.Peers);
            queued.Set(hub.Queued);
            // IncTo raises the counter to the hub's running total instead of adding it, so a
            // second scrape with no new desyncs changes nothing.
            desyncs.IncTo(hub.Desyncs);
            dropped.IncTo(hub.HashesDropped);
        });
        // The comparison is strict: a turn late by exactly LateUs is not counted, one microsecond
        // more is.
        hub.TurnLateUs += us => { if (us > LateUs) _turnsLate.Inc(); };
    }

    public void Request(string endpoint, int status) => _requests.WithLabels(endpoint, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();

    public void Verdict(string verdict) => _verdicts.WithLabels(verdict).Inc();
}
