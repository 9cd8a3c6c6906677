using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Cli;

/// <summary>One bot-only match built by the scenarios, stepped headlessly, with the tallies the tools print.</summary>
public sealed class MatchRun
{
    public const int TicksPerMinute = Fix.TicksPerSecond * 60;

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

    /// <summary>What killed a hero, as counted in <see cref="HeroDeathsBy"/>.</summary>
    public static readonly string[] KillerKinds = { "hero", "creep", "tower", "fountain", "neutral", "other" };

    /// <summary>Hero deaths per victim slot and killer kind (index into <see cref="KillerKinds"/>).</summary>
    public readonly int[,] HeroDeathsBy = new int[World.MaxUnits, 6];

    /// <summary>Bot modes by name, indexed by the mode number a bot holds.</summary>
    public static readonly string[] ModeNames =
        { "escape_tower", "retreat", "recover", "trade", "kill", "shop_trip", "farm", "jungle", "push", "rally" };

    /// <summary>Ticks each hero slot spent alive in each bot mode (index into <see cref="ModeNames"/>).</summary>
    public readonly int[,] ModeTicks = new int[World.MaxUnits, 10];

    /// <summary>Hero deaths to lane creeps per victim slot and the bot mode the victim was in.</summary>
    public readonly int[,] CreepDeathsIn = new int[World.MaxUnits, 10];

    /// <summary>The tick each hero's level is read at for <see cref="LevelAtCheck"/>: twelve minutes in.</summary>
    public const int LevelCheckTick = 12 * TicksPerMinute;

    /// <summary>Each hero slot's level at <see cref="LevelCheckTick"/>; −1 while the match has not got there.</summary>
    public readonly int[] LevelAtCheck = new int[World.MaxUnits];

    /// <summary>Tick the first tower fell and the team that took it (−1 while none has).</summary>
    public int FirstTowerTick { get; private set; } = -1;
    public int FirstTowerBy { get; private set; } = -1;

    private MatchRun(string mode, ulong seed, string[] blue, string[] red, World world, int me)
    {
        Mode = mode;
        Seed = seed;
        Blue = blue;
        Red = red;
        World = world;
        Me = me;
        Array.Fill(LevelAtCheck, -1);
        for (int i = 0; i < world.Count; i++)
            if (world.Kind[i] == UnitDef.Tower) _towers.Add((i, world.Gen[i], world.Team[i]));
    }

    /// <summary>
    /// Builds a 5v5 ("5v5") or 1v1 ("1v1") match where every hero is a bot; missing line-ups are drawn from the seed,
    /// out of <paramref name="pool"/> when given, else out of every hero.
    /// </summary>
    public static MatchRun Create(GameData data, string mode, ulong seed, string[]? blue, string[]? red, IReadOnlyList<string>? pool = null)
    {
        (string[] b, string[] r) = Lineups(data, mode, seed, blue, red, pool);
        return Build(data, mode, seed, b, r);
    }

    public static int TeamSize(string mode) => mode == "1v1" ? 1 : 5;

    /// <summary>The given line-ups, checked, with a missing one drawn from the seed.</summary>
    public static (string[] Blue, string[] Red) Lineups(GameData data, string mode, ulong seed, string[]? blue, string[]? red,
        IReadOnlyList<string>? pool = null)
    {
        int size = TeamSize(mode);
        pool ??= AllHeroes(data);
        Pcg32 rng = LineUps.Rng(seed);
        var used = new List<string>();
        blue ??= RandomLineup(pool, size, used, ref rng);
        red ??= RandomLineup(pool, size, used, ref rng);
        Check(data, blue, size, "blue");
        Check(data, red, size, "red");
        return (blue, red);
    }

    public static List<string> AllHeroes(GameData data) => LineUps.Pool(data);

    /// <summary>Throws <see cref="ArgumentException"/> naming the first id that is no hero.</summary>
    public static void CheckHeroes(GameData data, IEnumerable<string> ids, string where)
    {
        foreach (string id in ids)
        {
            bool known = false;
            foreach (UnitDef h in data.Heroes) known |= h.Id == id;
            if (!known)
                throw new ArgumentException("unknown hero \"" + id + "\" in " + where + "; heroes are " + string.Join(",", AllHeroes(data)));
        }
    }

    private static void Check(GameData data, string[] lineup, int size, string side)
    {
        CheckHeroes(data, lineup, side + "'s line-up");
        if (lineup.Length != size)
            throw new ArgumentException(side + "'s line-up has " + lineup.Length + " hero" + (lineup.Length == 1 ? "" : "es") +
                " (" + string.Join(",", lineup) + "); this mode needs " + size);
    }

    /// <summary>A tool match: every seat a bot, the commands recorded.</summary>
    private static MatchRun Build(GameData data, string mode, ulong seed, string[] blue, string[] red)
    {
        BuiltMatch m = new MatchSetup(data, TeamSize(mode) == 1 ? MatchSetup.OneVsOne : MatchSetup.FiveVsFive, seed, blue, red, 0).Build();
        m.World.Recording = true;
        return new MatchRun(mode, seed, blue, red, m.World, m.Slot(0));
    }

    /// <summary>Distinct heroes while the pool lasts, repeats once it runs out.</summary>
    private static string[] RandomLineup(IReadOnlyList<string> pool, int size, List<string> used, ref Pcg32 rng)
    {
        var r = new string?[size];
        LineUps.Fill(r, pool, used, ref rng);
        return r!;
    }

    /// <summary>Steps until a core falls, the cap is reached or <paramref name="stop"/> is cancelled.</summary>
    public void Play(int maxTicks, CancellationToken stop = default)
    {
        while (World.Winner < 0 && World.Tick < maxTicks && !stop.IsCancellationRequested) StepOnce();
    }

    public void StepOnce()
    {
        RememberItemAbilities();
        World.StepTick();
        CountCasts();
        SeeFirstTower();
        WatchHeroes();
    }

    private void WatchHeroes()
    {
        World w = World;
        bool check = w.Tick == LevelCheckTick;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero) continue;
            if (w.Alive[i]) ModeTicks[i, w.BotMode[i] % 10]++;
            if (check) LevelAtCheck[i] = w.Level[i];
        }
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
            if (e.Type == Ev.UnitDied && e.Target >= 0 && w.Kind[e.Target] == UnitDef.Hero)
            {
                int kind = KillerKind(w, e.Source);
                HeroDeathsBy[e.Target, kind]++;
                if (kind == 1 && w.Ai[e.Source] == World.AiLane) CreepDeathsIn[e.Target, w.BotMode[e.Target] % 10]++;
            }
            if (e.Type != Ev.AbilityCast || e.Source < 0) continue;
            string id = AbilityName(w, e.Source, (int)(e.Amount / Fx.One));
            if (!Casts.TryGetValue(e.Source, out var byId)) Casts[e.Source] = byId = new SortedDictionary<string, int>(StringComparer.Ordinal);
            byId[id] = byId.GetValueOrDefault(id) + 1;
        }
    }

    /// <summary>Sourceless damage on a hero comes from the enemy fountain.</summary>
    private static int KillerKind(World w, int killer)
    {
        if (killer < 0 || killer >= w.Count) return 3;
        if (w.Team[killer] == World.Neutral) return 4;
        return w.Kind[killer] switch
        {
            UnitDef.Hero => 0,
            UnitDef.Creep => 1,
            UnitDef.Tower or UnitDef.Core => 2,
            _ => 5,
        };
    }

    private void SeeFirstTower()
    {
        if (FirstTowerTick >= 0) return;
        foreach (var (slot, gen, team) in _towers)
            if (!World.Alive[slot] || World.Gen[slot] != gen)
            {
                FirstTowerTick = World.Tick;
                FirstTowerBy = 1 - team;
                return;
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
