/*
 * Writes a match held in a World as JSON text. Build returns a complete object with statistics for
 * each hero, while ReplayBody returns just a named member to be placed inside another object, as
 * PerfReport.Body does with its dataBody. Both carry the seed, the line-ups, the tick, the world
 * hash and the recorded commands, so a rerun can be checked against the hash at the same tick. The
 * world must not step during a call, or tick, hash and commands would describe different moments.
 */
using System.Text;
using Vantor.Sim;

namespace Vantor.Report;

/// <summary>The match report: players' statistics, seed, final hash and every recorded command, enough to replay and verify.</summary>
public static class MatchReport
{
    public static string Build(World w, string mode, bool online, int humans, int team, ulong seed, string version,
        string device, int me, IReadOnlyList<string>? names = null, bool playerIsBot = false)
    {
        // Seed and hash are 64-bit values written as strings, because many JSON readers hold
        // numbers as doubles and lose exactness above 2^53.
        var j = new Json(4096)
            .Str("version", version)
            .Str("mode", mode)
            .Num("online", online ? 1 : 0)
            .Num("humans", humans)
            .Num("team", team)
            .Str("seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Num("duration_s", w.Tick / Fix.TicksPerSecond)
            .Num("tick", w.Tick);
        // The key is left out while Winner is negative, so a reader must accept its absence.
        if (w.Winner >= 0) j.Num("winner", w.Winner);
        j.Str("device", device)
            .Str("hash", w.Hash().ToString("x16"))
            .Num("player_is_bot", playerIsBot ? 1 : 0)
            .Num("commands_count", w.Recorded.Count)
            .Str("commands", Commands.Save(w.Recorded));

        var players = new StringBuilder("[");
        var blue = new StringBuilder("[");
        var red = new StringBuilder("[");
        // One counter each for teams 0 and 1, and a third shared by all higher team numbers.
        int[] perSide = new int[3];
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || w.Def[i] == null) continue;
            int side = w.Team[i];
            string hero = w.Def[i]!.Id;
            // The slot is the hero's position within its team in unit order: units of teams 0, 1,
            // 0 get slots 0, 0, 1. The post-increment must run once per listed hero, or later
            // slots shift.
            var p = new Json()
                .Str("hero", hero)
                .Num("team", side)
                .Num("slot", perSide[side < 3 ? side : 2]++)
                .Num("human", w.Ai[i] != World.AiBot ? 1 : 0)
                .Num("me", i == me ? 1 : 0)
                .Num("level", w.Level[i])
                .Num("kills", w.Kills[i])
                .Num("deaths", w.Deaths[i])
                .Num("assists", w.Assists[i])
                .Num("last_hits", w.LastHits[i])
                .Num("gold", w.Gold[i])
                .Num("hero_damage", w.HeroDamage[i])
                .Raw("items", Items(w, i));
            // Names are looked up by unit index, not by team slot, so names[i] has to belong to
            // unit i. Outside online 5v5, or when the name is empty, the key is omitted.
            if (online && mode == "5v5" && i < 10 && names != null && i < names.Count && !string.IsNullOrEmpty(names[i]))
                p.Str("name", names[i]);
            // Length 1 means just the opening bracket is there, so the first element gets no
            // comma.
            if (players.Length > 1) players.Append(',');
            players.Append(p.End());
            StringBuilder list = side == 0 ? blue : red;
            // Heroes of a team above 1 appear in players but in neither line-up. The check has to
            // precede the appends, since the line above picks red for every side other than 0.
            if (side > 1) continue;
            if (list.Length > 1) list.Append(',');
            list.Append(Json.Quote(hero));
        }
        j.Raw("players", players.Append(']').ToString())
            .Raw("blue", blue.Append(']').ToString())
            .Raw("red", red.Append(']').ToString());
        return j.End();
    }

    /// <summary>What a replay needs, with the connection's figures; written after the key "replay" in a performance log.</summary>
    public sealed record Net(string Transport = "", int Resent = 0, double DelayMs = 0, double DelayMaxMs = 0, double NetMs = 0,
        double BufferMs = 0, double RttMs = 0, string Server = "", int DelayN = 0, int DesyncTick = -1);

    public static string ReplayBody(World w, string mode, ulong seed, bool online, int humans, int team, Net net, bool playerIsBot = false)
    {
        var blue = new StringBuilder("[");
        var red = new StringBuilder("[");
        for (int i = 0; i < w.Count; i++)
        {
            // The same filter as in Build, with teams above 1 dropped at once because this output
            // has no players array.
            if (w.Kind[i] != UnitDef.Hero || w.Def[i] == null || w.Team[i] > 1) continue;
            StringBuilder list = w.Team[i] == 0 ? blue : red;
            if (list.Length > 1) list.Append(',');
            list.Append(Json.Quote(w.Def[i]!.Id));
        }
        string o = new Json(4096)
            .Str("mode", mode)
            .Str("seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Raw("blue", blue.Append(']').ToString())
            .Raw("red", red.Append(']').ToString())
            .Num("player_is_bot", playerIsBot ? 1 : 0)
            .Num("online", online ? 1 : 0)
            .Str("transport", net.Transport)
            .Num("net_resent", net.Resent)
            .Num("input_delay_ms", net.DelayMs)
            .Num("input_delay_max_ms", net.DelayMaxMs)
            .Num("input_net_ms", net.NetMs)
            .Num("input_buffer_ms", net.BufferMs)
            .Num("rtt_ms", net.RttMs)
            .Str("server", net.Server)
            .Num("input_delay_n", net.DelayN)
            .Num("humans", humans)
            .Num("team", team)
            .Num("desync_tick", net.DesyncTick)
            .Num("tick", w.Tick)
            .Str("hash", w.Hash().ToString("x16"))
            .Num("commands_count", w.Recorded.Count)
            .Str("commands", Commands.Save(w.Recorded))
            .End();
        // The result has no outer braces, so it is not valid JSON until it is joined into an
        // object.
        return "\"replay\":" + o;
    }

    /// <summary>The item ids of a unit's inventory slots, empty slots skipped.</summary>
    public static string Items(World w, int unit)
    {
        // Slot positions are not kept: an inventory of a, empty, b gives ["a","b"]. A unit without
        // an inventory array gives [].
        var b = new StringBuilder("[");
        ItemInstance?[]? inv = w.Inv[unit];
        if (inv != null)
            foreach (ItemInstance? it in inv)
            {
                string? id = ItemId(it);
                if (id == null) continue;
                if (b.Length > 1) b.Append(',');
                b.Append(Json.Quote(id));
            }
        return b.Append(']').ToString();
    }

    /// <summary>The id of an inventory item; null for an empty slot.</summary>
    public static string? ItemId(ItemInstance? it) => it?.Def.Id;
}
