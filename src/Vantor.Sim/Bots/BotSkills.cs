namespace Vantor.Sim;

/// <summary>
/// When a bot casts: each ability lists usages (what it is for) and conditions (when); the first slot and usage
/// whose wish, conditions and cast order all succeed is cast, through the same entry point players use.
/// </summary>
public static class BotSkills
{
    public const int Disable = 0, Poke = 1, Finish = 2, Engage = 3, Escape = 4, SelfDefense = 5, Teamfight = 6,
        Support = 7;

    public static readonly int CastRange = Names.Id("cast_range");
    public static readonly int Length = Names.Id("length");
    public static readonly int Radius = Names.Id("radius");
    public static readonly int Width = Names.Id("width");
    public static readonly int DamageName = Names.Id("damage");

    /// <summary>Ultimate first, then the two basic abilities, then the item actives; never the innate.</summary>
    private static readonly int[] Order = { 3, 1, 2, 10, 11, 12, 13, 14, 15 };

    private const long One = Fx.One;
    private const int Unit = Fix.One;

    public static bool TryCast(World w, int e, int foe)
    {
        if (w.Casting[e] || (!Rules.CanCast(w, e) && !Rules.CanUseItem(w, e))) return false;
        for (int k = 0; k < Order.Length; k++)
        {
            int slot = Order[k];
            AbilityInstance? a = Abilities.Of(w, e, slot);
            if (a == null || a.Def.BotUsages.Length == 0 || Abilities.Problem(w, e, a) != CastProblem.None) continue;
            int[] usages = a.Def.BotUsages;
            for (int u = 0; u < usages.Length; u++)
                if (Wants(w, e, a, usages[u], foe) && ConditionsHold(w, e, a, u, foe) && Command(w, e, a, slot, usages[u], foe))
                    return true;
        }
        return false;
    }

    public static bool Wants(World w, int e, AbilityInstance a, int usage, int foe)
    {
        byte mode = w.BotMode[e];
        switch (usage)
        {
            case Disable:
            case Finish:
            case Teamfight:
                return foe >= 0 && InReach(w, e, a, foe);
            case Poke:
                return foe >= 0 && InReach(w, e, a, foe) && mode != Bot.Retreat && PokeMana(w, e);
            case Engage:
                return (mode == Bot.Trade || mode == Bot.Kill) && foe >= 0 && Bot.Safe(w, e, w.X[foe], w.Y[foe]);
            case Escape:
                return mode == Bot.EscapeTower || mode == Bot.Retreat || Hp(w, e) < 300_000;
            case SelfDefense:
                return w.Tick - w.LastHurtTick[e] <= 2 * Fix.TicksPerSecond;
            case Support:
                return WeakAlly(w, e, a, AllyThreshold(a)) >= 0;
            default:
                return false;
        }
    }

    /// <summary>A bot pokes only while it keeps 40 % of its mana for what matters more.</summary>
    public static bool PokeMana(World w, int e) => w.Mana[e] * 10L >= w.MaxMana[e] * 4L;

    /// <summary>
    /// With as many conditions as usages (and more than one usage) each condition gates its own usage;
    /// otherwise every condition must hold.
    /// </summary>
    public static bool ConditionsHold(World w, int e, AbilityInstance a, int index, int foe)
    {
        string[] c = a.Def.BotConditions;
        if (c.Length == 0) return true;
        if (a.Def.BotUsages.Length > 1 && c.Length == a.Def.BotUsages.Length) return Check(w, e, a, c[index], foe);
        for (int k = 0; k < c.Length; k++)
            if (!Check(w, e, a, c[k], foe)) return false;
        return true;
    }

    public static bool Check(World w, int e, AbilityInstance a, string name, int foe)
    {
        long hp = Hp(w, e);
        byte mode = w.BotMode[e];
        switch (name)
        {
            case "hp_below_30": return hp < 300_000;
            case "hp_below_70": return hp < 700_000;
            case "hp_below_30_or_tower_targeted": return hp < 300_000 || mode == Bot.EscapeTower;
            case "taking_damage": return w.Tick - w.LastHurtTick[e] <= Fix.TicksPerSecond;
            case "attacked_by_enemy_hero": return w.Tick - w.LastHeroHitTick[e] <= Fix.TicksPerSecond;
            case "has_dispellable_debuff": return Carries(w, e, EffectDef.TagDebuff);
            case "prefer_same_target":
            case "prefer_engaging_enemy":
            case "predict_position":
            case "ally_hp_below_35":
            case "ally_hp_below_60":
            case "ally_hp_below_80":
                return true;
        }
        if (foe < 0) return false;
        switch (name)
        {
            case "target_hp_below_50": return Hp(w, foe) < One / 2;
            case "enemy_hp_below_damage": return Abilities.Value(a, DamageName) * 9 / 10 >= w.Hp[foe] * One;
            case "enemy_hero_in_range": return InReach(w, e, a, foe);
            case "enemy_hero_in_radius":
            {
                long r = Abilities.Value(a, Radius);
                long reach = (r > 0 ? Areas.Sub(r) : 300 * Unit) + (long)w.Radius[foe];
                return Bot.Near(w.X[e], w.Y[e], w.X[foe], w.Y[foe], reach);
            }
            case "enemy_hero_too_close": return Bot.Near(w.X[e], w.Y[e], w.X[foe], w.Y[foe], 350 * Unit - 1);
            case "enemy_hero_still_or_disabled":
                return !Rules.CanMove(w, foe) || w.Mode[foe] == World.ModeIdle || w.AttackPhase[foe] != Combat.None;
            case "enemy_has_purgeable_buff_or_fleeing":
                return Carries(w, foe, EffectDef.TagBuff) || (w.Mode[foe] != World.ModeIdle
                    && (long)w.FaceX[foe] * (w.X[foe] - (long)w.X[e]) + (long)w.FaceY[foe] * (w.Y[foe] - (long)w.Y[e]) > 0);
            case "destination_safe": return Bot.Safe(w, e, w.X[foe], w.Y[foe]);
            case "before_engage":
            case "preparing_engage":
                return (mode == Bot.Trade || mode == Bot.Kill)
                    && !Bot.Near(w.X[e], w.Y[e], w.X[foe], w.Y[foe], (long)w.Radius[e] + w.Radius[foe] + w.AttackRange[e]);
            case "hits_multiple":
            case "two_enemies_in_area":
                return Crowd(w, e, a, foe) >= 2;
            default:
                return false;
        }
    }

    /// <summary>Visible enemy heroes and creeps (the foe included) around the foe, within the ability's width or radius.</summary>
    private static int Crowd(World w, int e, AbilityInstance a, int foe)
    {
        long width = Abilities.Value(a, Width);
        long r = width > 0 ? Areas.Sub(width) : 250 * Unit;
        long radius = Areas.Sub(Abilities.Value(a, Radius));
        if (radius > r) r = radius;
        int team = w.Team[e];
        int n = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Team[i] == team || w.Team[i] == World.Neutral) continue;
            if (w.Kind[i] != UnitDef.Hero && w.Kind[i] != UnitDef.Creep) continue;
            if (!w.IsVisibleTo(team, i) || !Bot.Near(w.X[foe], w.Y[foe], w.X[i], w.Y[i], r)) continue;
            n++;
        }
        return n;
    }

    /// <summary>Whether the unit carries an effect with the tag that a basic dispel removes.</summary>
    private static bool Carries(World w, int u, int tag)
    {
        List<EffectInstance> list = w.Fxs[u];
        for (int k = 0; k < list.Count; k++)
        {
            EffectDef? d = list[k].Def;
            if (d != null && d.Has(tag) && d.Dispel == Dispel.Basic) return true;
        }
        return false;
    }

    /// <summary>Below this fraction an ally is worth a support cast; the first named threshold wins.</summary>
    public static long AllyThreshold(AbilityInstance a)
    {
        string[] c = a.Def.BotConditions;
        for (int k = 0; k < c.Length; k++)
        {
            if (c[k] == "ally_hp_below_35") return 350_000;
            if (c[k] == "ally_hp_below_80") return 800_000;
        }
        return 600_000;
    }

    /// <summary>Reach of an ability in sub-units: its cast range, else its length, else its radius, else 600 units.</summary>
    public static long Reach(AbilityInstance a)
    {
        long v = Abilities.Value(a, CastRange);
        if (v <= 0) v = Abilities.Value(a, Length);
        if (v <= 0) v = Abilities.Value(a, Radius);
        return v > 0 ? Areas.Sub(v) : 600 * Unit;
    }

    public static bool InReach(World w, int e, AbilityInstance a, int foe) => Combat.WithinEdge(w, e, foe, Reach(a));

    /// <summary>The weakest living allied hero below the fraction: the bot itself always counts, others within reach.</summary>
    public static int WeakAlly(World w, int e, AbilityInstance a, long below)
    {
        long reach = Reach(a);
        bool dispels = Dispels(a.Def);
        int best = -1;
        long bestHp = below;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Kind[i] != UnitDef.Hero || w.Team[i] != w.Team[e]) continue;
            if (i != e && !Combat.WithinEdge(w, e, i, reach)) continue;
            // A dispel helps only an ally that carries something it removes.
            if (dispels && !Carries(w, i, EffectDef.TagDebuff)) continue;
            long hp = Hp(w, i);
            if (hp < bestHp)
            {
                bestHp = hp;
                best = i;
            }
        }
        return best;
    }

    private static bool Dispels(AbilityDef d)
    {
        for (int k = 0; k < d.OnCast.Length; k++)
            if (d.OnCast[k].Type == ActionType.Dispel) return true;
        return false;
    }

    /// <summary>Gives the cast order for the usage; true when it was accepted.</summary>
    public static bool Command(World w, int e, AbilityInstance a, int slot, int usage, int foe)
    {
        AbilityDef def = a.Def;
        switch (def.Targeting)
        {
            case Targeting.Unit:
            {
                int t;
                if (usage == Support) t = WeakAlly(w, e, a, AllyThreshold(a));
                else if ((foe >= 0 && usage != Escape && usage != SelfDefense) || def.TargetTeam == TargetTeam.Enemy) t = foe;
                else t = e;
                if (t < 0 || !Abilities.Accepts(w, e, def, t, true)) return false;
                return Abilities.CmdCast(w, e, slot, t, false, 0, 0, 0, 0) == CastProblem.None;
            }
            case Targeting.NoTarget:
                return Abilities.CmdCast(w, e, slot, -1, false, 0, 0, 0, 0) == CastProblem.None;
            case Targeting.Point:
            case Targeting.Direction:
            {
                // A blink or dash taken to get away goes toward home, not at the foe it flees from.
                Aim(w, e, usage == Escape ? -1 : foe, out int ax, out int ay);
                int dx = ax - w.X[e], dy = ay - w.Y[e];
                bool point = def.Targeting == Targeting.Point;
                return Abilities.CmdCast(w, e, slot, -1, point, point ? ax : 0, point ? ay : 0, dx, dy) == CastProblem.None;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Where a point or direction cast aims: the foe six ticks ahead along its facing while it runs, jittered by up
    /// to 25 units each way; the own fountain without a foe.
    /// </summary>
    public static void Aim(World w, int e, int foe, out int x, out int y)
    {
        if (foe < 0)
        {
            x = Bot.HomeX(w, e);
            y = Bot.HomeY(w, e);
            return;
        }
        long ax = w.X[foe], ay = w.Y[foe];
        if (w.Mode[foe] != World.ModeIdle && Rules.CanMove(w, foe))
        {
            long fx = w.FaceX[foe], fy = w.FaceY[foe];
            long len = Fix.ISqrt(fx * fx + fy * fy);
            if (len > 0)
            {
                ax += fx * w.Step[foe] * 6 / len;
                ay += fy * w.Step[foe] * 6 / len;
            }
        }
        ax += w.Rng.Range(51_200) - 25_600;
        ay += w.Rng.Range(51_200) - 25_600;
        x = (int)ax;
        y = (int)ay;
    }

    public static long Hp(World w, int e) => Bot.Hp(w, e);
}
