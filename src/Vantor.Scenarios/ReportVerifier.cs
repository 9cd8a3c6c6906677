using System.Globalization;
using System.Text.Json;
using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// Replays a match report (seed, line-ups, seats and recorded commands) and says whether it reaches the reported final
/// tick, winner and hash. A performance log's "replay" object is read the same way.
/// </summary>
public static class ReportVerifier
{
    /// <summary>Longest match a report may ask to replay: three hours of game time.</summary>
    public const int DefaultMaxTick = 3 * 60 * 60 * 30;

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

    private sealed class BadReport(string message) : Exception(message);

    public static Verdict Verify(GameData content, string reportJson, int maxTick = DefaultMaxTick)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(reportJson, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BadReport("the report is not a JSON object");
            JsonElement r = root.TryGetProperty("replay", out JsonElement replay) && replay.ValueKind == JsonValueKind.Object ? replay : root;

            string mode = Text(r, "mode");
            if (mode != "5v5" && mode != "1v1") throw new BadReport("\"mode\" is \"" + mode + "\", not 5v5 or 1v1");
            if (!ulong.TryParse(Text(r, "seed"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                throw new BadReport("\"seed\" is not an unsigned decimal number");
            int tick = Int(r, "tick");
            if (tick < 0 || tick > maxTick) throw new BadReport("\"tick\" " + tick + " is outside 0.." + maxTick);
            int winner = r.TryGetProperty("winner", out _) ? Int(r, "winner") : root.TryGetProperty("winner", out _) ? Int(root, "winner") : -1;
            string hash = Text(r, "hash");
            List<Command> commands = Commands.Load(Text(r, "commands"));
            string[] blue = Ids(content, r, "blue"), red = Ids(content, r, "red");
            int size = mode == "1v1" ? 1 : 5;
            if (blue.Length != size || red.Length != size) throw new BadReport(mode + " needs " + size + " hero ids in \"blue\" and \"red\"");
            bool[] human = Seats(root, r, size);

            World w;
            if (size == 1)
            {
                var d = new Duel(content, seed, blue[0], red[0], playerIsBot: !human[0]);
                if (human[5]) d.World.Ai[d.Enemy] = World.AiHero;
                w = d.World;
            }
            else
            {
                var m = new Match5(content, seed, blue, red, playerIsBot: true);
                int mask = 0;
                for (int i = 0; i < 10; i++)
                    if (human[i]) mask |= 1 << i;
                m.SetHumans(mask, 0, 0);
                w = m.World;
            }
            Commands.Replay(w, commands, tick);
            return new Verdict(null, tick, w.Tick, winner, w.Winner, hash, w.Hash().ToString("x16"));
        }
        catch (Exception e) when (e is JsonException or BadReport or InvalidOperationException or FormatException or OverflowException)
        {
            return new Verdict(e.Message, 0, 0, -1, -1, "", "");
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
            foreach (JsonElement p in players.EnumerateArray())
            {
                int team = Int(p, "team"), slot = Int(p, "slot");
                if (team is < 0 or > 1 || slot < 0 || slot >= size) throw new BadReport("a player has team " + team + " and slot " + slot);
                human[team * 5 + slot] = Int(p, "human") != 0;
            }
            return human;
        }
        int mask = r.TryGetProperty("humans", out _) ? Int(r, "humans") : 1;
        for (int i = 0; i < 10; i++) human[i] = (mask & (1 << i)) != 0;
        return human;
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new BadReport("the report has no text \"" + key + "\"");

    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new BadReport("the report has no whole number \"" + key + "\"");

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
