using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Cli;

/// <summary>One bot-only match built by the scenarios, stepped headlessly, with the tallies the tools print.</summary>
public sealed class MatchRun
{
    public const int TicksPerMinute = 30 * 60;

    public readonly string Mode;
    public readonly ulong Seed;
    public readonly string[] Blue;
    public readonly string[] Red;
    public readonly World World;
    public readonly int Me;

    /// <summary>Tower slots with the spawn generation they had, so a slot reused by a creep still counts as a fallen tower.</summary>
    private readonly List<(int Slot, int Gen, int Team)> _towers = new();

    /// <summary>Casts per hero slot and ability id; sorted for stable printing.</summary>
    public readonly SortedDictionary<int, SortedDictionary<string, int>> Casts = new();
    private int _seenSeq;

    private MatchRun(string mode, ulong seed, string[] blue, string[] red, World world, int me)
    {
        Mode = mode;
        Seed = seed;
        Blue = blue;
        Red = red;
        World = world;
        Me = me;
        for (int i = 0; i < world.Count; i++)
            if (world.Kind[i] == UnitDef.Tower) _towers.Add((i, world.Gen[i], world.Team[i]));
    }

    /// <summary>Builds a 5v5 ("5v5") or 1v1 ("1v1") match where every hero is a bot; missing line-ups are drawn from the seed.</summary>
    public static MatchRun Create(GameData data, string mode, ulong seed, string[]? blue, string[]? red)
    {
        int size = mode == "1v1" ? 1 : 5;
        var rng = new Pcg32(seed ^ 0xD1B54A32D192ED03UL);
        var used = new List<string>();
        blue ??= RandomLineup(data, size, used, ref rng);
        red ??= RandomLineup(data, size, used, ref rng);
        if (blue.Length != size || red.Length != size)
            throw new ArgumentException("each side needs " + size + " hero" + (size > 1 ? "es" : ""));
        if (size == 1)
        {
            var d = new Duel(data, seed, blue[0], red[0], playerIsBot: true);
            d.World.Recording = true;
            return new MatchRun(mode, seed, blue, red, d.World, d.Player);
        }
        var m = new Match5(data, seed, blue, red, playerIsBot: true);
        m.World.Recording = true;
        return new MatchRun(mode, seed, blue, red, m.World, m.Player);
    }

    /// <summary>Distinct heroes while the pool lasts, repeats once it runs out.</summary>
    private static string[] RandomLineup(GameData data, int size, List<string> used, ref Pcg32 rng)
    {
        var r = new string[size];
        for (int i = 0; i < size; i++)
        {
            var free = new List<string>();
            foreach (UnitDef h in data.Heroes)
                if (!used.Contains(h.Id)) free.Add(h.Id);
            if (free.Count == 0)
                foreach (UnitDef h in data.Heroes) free.Add(h.Id);
            r[i] = free[rng.Range(free.Count)];
            used.Add(r[i]);
        }
        return r;
    }

    /// <summary>Steps until a core falls or the cap is reached.</summary>
    public void Play(int maxTicks)
    {
        while (World.Winner < 0 && World.Tick < maxTicks) StepOnce();
    }

    public void StepOnce()
    {
        RememberItemAbilities();
        World.StepTick();
        CountCasts();
    }

    /// <summary>Item abilities by hero and inventory slot before the tick, since a spent consumable is gone after it.</summary>
    private readonly string?[] _itemAbility = new string?[World.MaxUnits * Items.Slots];

    private void RememberItemAbilities()
    {
        World w = World;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero) continue;
            for (int k = 0; k < Items.Slots; k++) _itemAbility[i * Items.Slots + k] = Items.AbilityAt(w, i, Items.SlotBase + k)?.Def.Id;
        }
    }

    private void CountCasts()
    {
        World w = World;
        foreach (GameEvent e in w.Events)
        {
            if (e.Seq <= _seenSeq) continue;
            _seenSeq = e.Seq;
            if (e.Type != Ev.AbilityCast || e.Source < 0) continue;
            string id = AbilityName(w, e.Source, (int)(e.Amount / Fx.One));
            if (!Casts.TryGetValue(e.Source, out var byId)) Casts[e.Source] = byId = new SortedDictionary<string, int>(StringComparer.Ordinal);
            byId[id] = byId.GetValueOrDefault(id) + 1;
        }
    }

    private string AbilityName(World w, int unit, int slot)
    {
        if (slot >= Items.SlotBase)
        {
            int k = slot - Items.SlotBase;
            string? id = k < Items.Slots ? _itemAbility[unit * Items.Slots + k] ?? Items.AbilityAt(w, unit, slot)?.Def.Id : null;
            return "item:" + (id ?? "?");
        }
        AbilityInstance[]? list = w.Abl[unit];
        if (list != null)
            foreach (AbilityInstance a in list)
                if (a.Slot == slot) return a.Def.Id;
        return "slot" + slot;
    }

    public int TowersLost(int team)
    {
        int n = 0;
        foreach (var (slot, gen, t) in _towers)
            if (t == team && (!World.Alive[slot] || World.Gen[slot] != gen)) n++;
        return n;
    }

    public int TowerCount(int team)
    {
        int n = 0;
        foreach (var t in _towers)
            if (t.Team == team) n++;
        return n;
    }

    /// <summary>Hero slots in slot order.</summary>
    public List<int> HeroSlots()
    {
        var r = new List<int>();
        for (int i = 0; i < World.Count; i++)
            if (World.Kind[i] == UnitDef.Hero) r.Add(i);
        return r;
    }

    public int TeamKills(int team)
    {
        int n = 0;
        foreach (int s in HeroSlots())
            if (World.Team[s] == team) n += World.Kills[s];
        return n;
    }

    public int CastTotal(int slot)
    {
        int n = 0;
        if (Casts.TryGetValue(slot, out var byId))
            foreach (int c in byId.Values) n += c;
        return n;
    }
}
