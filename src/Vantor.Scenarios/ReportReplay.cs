/*
 * Rebuilds a recorded match from its JSON report: a fresh world, the commands to feed it, and the
 * tick, winner and hash the report claims. Load finds the replay fields, checks them, works out
 * which seats humans held and builds the world through MatchSetup, so a report uses the same
 * construction as a live match. Nothing here compares the claims with the outcome; ReportVerifier
 * does that. ReplayTimeline takes the same World object and command list but keeps its own cursor,
 * so calling Step here as well would advance its watched world.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>A match rebuilt from a report before its first tick, with the recorded commands, stepped one tick at a time.</summary>
public sealed class ReportReplay
{
    public sealed class BadReport(string message) : Exception(message);

    public required World World { get; init; }
    /// <summary>
    /// Step's cursor only moves forward and ReplayTimeline searches this list by halves, so both
    /// rely on ascending ticks.
    /// </summary>
    public required List<Command> Commands { get; init; }

    /// <summary>The final tick, winner (−1 none) and hash the report claims.</summary>
    public required int Tick { get; init; }
    public required int Winner { get; init; }
    public required string Hash { get; init; }

    private int _next;

    /// <summary>Applies the commands of the current tick, then steps it.</summary>
    public void Step()
    {
        World w = World;
        // With the world at tick 10 and commands at 8, 10, 10 and 12, the 8 is passed over
        // unapplied, both 10s run in list order, and the cursor waits at 12.
        while (_next < Commands.Count && Commands[_next].Tick <= w.Tick)
        {
            // The Sim prefix is needed because the Commands property hides the class of that name
            // here.
            if (Commands[_next].Tick == w.Tick) Sim.Commands.Apply(w, Commands[_next]);
            _next++;
        }
        w.StepTick();
    }

    /// <summary>Reads a report; throws <see cref="BadReport"/> saying what is missing or wrong.</summary>
    public static ReportReplay Load(GameData content, string reportJson, int maxTick = ReportVerifier.DefaultMaxTick)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(reportJson, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BadReport("the report is not a JSON object");
            // A performance log carries its replay in its data object.
            JsonElement holder = root.TryGetProperty("data", out JsonElement data) && data.ValueKind == JsonValueKind.Object ? data : root;
            // Without a replay object the fields are read from the root, even when a data object
            // was found.
            JsonElement r = holder.TryGetProperty("replay", out JsonElement replay) && replay.ValueKind == JsonValueKind.Object ? replay : root;

            string mode = Text(r, "mode");
            if (mode != "5v5" && mode != "1v1") throw new BadReport("\"mode\" is \"" + mode + "\", not 5v5 or 1v1");
            // NumberStyles.None accepts digits only, so a sign, space or separator is refused.
            if (!ulong.TryParse(Text(r, "seed"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                throw new BadReport("\"seed\" is not an unsigned decimal number");
            int tick = Int(r, "tick");
            if (tick < 0 || tick > maxTick) throw new BadReport("\"tick\" " + tick + " is outside 0.." + maxTick);
            // The replay's own winner comes first, then the root's, then -1; one that is present
            // but not a whole number is an error, not a fall-through.
            int winner = r.TryGetProperty("winner", out _) ? Int(r, "winner") : root.TryGetProperty("winner", out _) ? Int(root, "winner") : -1;
            string hash = Text(r, "hash");
            List<Command> commands = Sim.Commands.Load(Text(r, "commands"));
            string[] blue = Ids(content, r, "blue"), red = Ids(content, r, "red");
            int size = mode == "1v1" ? 1 : 5;
            if (blue.Length != size || red.Length != size) throw new BadReport(mode + " needs " + size + " hero ids in \"blue\" and \"red\"");
            bool[] human = Seats(root, r, size);

            // Bit numbers are seats, so a 1v1 with two humans sets bits 0 and 5, giving 33.
            int mask = 0;
            for (int i = 0; i < 10; i++)
                if (human[i]) mask |= 1 << i;
            World w = new MatchSetup(content, size == 1 ? MatchSetup.OneVsOne : MatchSetup.FiveVsFive, seed, blue, red, mask).Build().World;
            return new ReportReplay { World = w, Commands = commands, Tick = tick, Winner = winner, Hash = hash };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            // ReportVerifier catches only BadReport, so parsing and conversion failures are turned
            // into it; a BadReport thrown above passes the filter unchanged.
            throw new BadReport(e.Message);
        }
    }

    /// <summary>
    /// Which seats (team × 5 + position) a human held. The players' own "human" flags say it best; without them the human
    /// mask does, and "player_is_bot" makes every seat a bot.
    /// </summary>
    private static bool[] Seats(JsonElement root, JsonElement r, int size)
    {
        var human = new bool[10];
        if (r.TryGetProperty("player_is_bot", out _) && Int(r, "player_is_bot") != 0) return human;
        if (root.TryGetProperty("players", out JsonElement players) && players.ValueKind == JsonValueKind.Array)
        {
            // Unlisted seats stay bots, so an empty list means no humans rather than falling back
            // to the mask.
            foreach (JsonElement p in players.EnumerateArray())
            {
                int team = Int(p, "team"), slot = Int(p, "slot");
                if (team is < 0 or > 1 || slot < 0 || slot >= size) throw new BadReport("a player has team " + team + " and slot " + slot);
                human[team * 5 + slot] = Int(p, "human") != 0;
            }
            return human;
        }
        // With no mask the default 1 marks only seat 0, blue's first hero, as human.
        int mask = r.TryGetProperty("humans", out _) ? Int(r, "humans") : 1;
        for (int i = 0; i < 10; i++) human[i] = (mask & (1 << i)) != 0;
        return human;
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new BadReport("the report has no text \"" + key + "\"");

    /// <summary>
    /// Fractions and values beyond 32 bits, such as 2.5 or 3000000000, fail like a missing key.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new BadReport("the report has no whole number \"" + key + "\"");

    /// <summary>
    /// List order is kept because an id's index becomes its hero's position in the team.
    /// </summary>
    private static string[] Ids(GameData content, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array)
            throw new BadReport("the report has no list \"" + key + "\"");
        var ids = new List<string>();
        foreach (JsonElement id in v.EnumerateArray())
        {
            string? text = id.ValueKind == JsonValueKind.String ? id.GetString() : null;
            bool known = false;
            foreach (UnitDef h in content.Heroes) known |= h.Id == text;
            if (!known) throw new BadReport("\"" + key + "\" names an unknown hero " + id.GetRawText());
            ids.Add(text!);
        }
        return ids.ToArray();
    }
}
