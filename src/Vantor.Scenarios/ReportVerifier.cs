using System.Globalization;
using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// Replays a match report (seed, line-ups, seats and recorded commands) and says whether it reaches the reported final
/// tick, winner and hash. A performance log's "replay" object is read the same way.
/// </summary>
public static class ReportVerifier
{
    /// <summary>Longest match a report may ask to replay: three hours of game time.</summary>
    public const int DefaultMaxTick = 3 * 60 * 60 * Fix.TicksPerSecond;

    /// <summary>The outcome. <see cref="Problem"/> is set when the report could not be replayed at all.</summary>
    public sealed record Verdict(string? Problem, int Tick, int ReplayedTick, int Winner, int ReplayedWinner, string Hash, string ReplayedHash)
    {
        public bool Matches => Problem == null && Tick == ReplayedTick && Winner == ReplayedWinner && Hash == ReplayedHash;

        public string Text()
        {
            if (Problem != null) return "cannot verify: " + Problem;
            static string Side(int w) => w switch { 0 => "blue", 1 => "red", _ => "none" };
            return (Matches ? "match: " : "MISMATCH: ") + string.Format(CultureInfo.InvariantCulture,
                "tick {0}{1}, winner {2}{3}, hash {4}{5}",
                ReplayedTick, Tick == ReplayedTick ? "" : " (report says " + Tick + ")",
                Side(ReplayedWinner), Winner == ReplayedWinner ? "" : " (report says " + Side(Winner) + ")",
                ReplayedHash, Hash == ReplayedHash ? "" : " (report says " + Hash + ")");
        }
    }

    public static Verdict Verify(GameData content, string reportJson, int maxTick = DefaultMaxTick)
    {
        ReportReplay r;
        try
        {
            r = ReportReplay.Load(content, reportJson, maxTick);
        }
        catch (ReportReplay.BadReport e)
        {
            return new Verdict(e.Message, 0, 0, -1, -1, "", "");
        }
        Commands.Replay(r.World, r.Commands, r.Tick);
        return new Verdict(null, r.Tick, r.World.Tick, r.Winner, r.World.Winner, r.Hash, r.World.Hash().ToString("x16"));
    }
}
