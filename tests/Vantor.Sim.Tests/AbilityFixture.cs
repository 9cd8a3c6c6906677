namespace Vantor.Sim.Tests;

/// <summary>Worlds whose heroes carry abilities read from JSON through the content loader.</summary>
internal static class AbilityFixture
{
    public const long One = 1_000_000;

    /// <summary>Content from effect and ability documents (JSON arrays).</summary>
    public static GameData Content(string effects, string abilities, string items = "[]")
    {
        var d = new GameData();
        ContentLoader.Load(d, effects, abilities, items);
        return d;
    }

    /// <summary>The action list of one ability document entry's on_cast, read through the loader.</summary>
    public static ActionDef[] Actions(string onCastJson, string effects = "[]")
        => Content(effects, "[{\"id\": \"a\", \"on_cast\": " + onCastJson + "}]").Abilities["a"].OnCast;

    public static ActionDef Action(string json, string effects = "[]") => Actions("[" + json + "]", effects)[0];

    /// <summary>An open world with content attached; nothing spawned.</summary>
    public static World World(GameData? d = null, int width = 40, int height = 40, ulong seed = 1)
    {
        World w = TestWorld.Open(width, height, seed);
        w.Data = d ?? new GameData();
        return w;
    }

    /// <summary>Spawns a hero seen by both teams with the named abilities (slot = list index); x, y in world units.</summary>
    public static int Hero(World w, int team, int x, int y, string[]? abilities = null, bool ranged = false, string id = "")
    {
        UnitDef def = TestWorld.Hero(id.Length > 0 ? id : "hero" + w.Count);
        if (ranged) def.ProjectileSpeed = 900;
        if (abilities != null)
        {
            var list = new AbilityDef[abilities.Length];
            for (int i = 0; i < list.Length; i++) list[i] = w.Data!.Abilities[abilities[i]];
            w.Data!.HeroAbilities[def.Id] = list;
        }
        int u = w.Spawn(def, team, x, y);
        w.VisibleMask[u] = 3;
        return u;
    }

    public static int Creep(World w, int team, int x, int y)
    {
        int u = w.Spawn(TestWorld.Creep(), team, x, y);
        w.VisibleMask[u] = 3;
        return u;
    }

    /// <summary>Learns the ability in the slot up to the rank, skill points given as needed.</summary>
    public static AbilityInstance Learn(World w, int e, int slot, int rank = 1)
    {
        AbilityInstance a = Abilities.Of(w, e, slot)!;
        while (a.Rank < rank)
        {
            w.SkillPoints[e]++;
            Assert.Equal(CastProblem.None, Abilities.CmdLevelUp(w, e, slot));
        }
        return a;
    }

    public static Ctx Ctx(World w, int owner, int target = -1) => Vantor.Sim.Ctx.Make(w, owner, target, null);

    public static int Count(World w, int type, int source = -2, int target = -2) => CombatFixture.Count(w, type, source, target);

    /// <summary>Raw damage queued for the unit, summed.</summary>
    public static long Queued(World w, int target)
    {
        long s = 0;
        foreach (DamageRequest r in w.DamageQueue)
            if (r.Target == target) s += r.Raw;
        return s;
    }

    public static int Hits(World w, int target)
    {
        int n = 0;
        foreach (DamageRequest r in w.DamageQueue)
            if (r.Target == target) n++;
        return n;
    }

    /// <summary>Centimetres as sub-units.</summary>
    public static int Cm(int cm) => cm * 1024;
}
