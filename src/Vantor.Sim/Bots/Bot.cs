namespace Vantor.Sim;

/// <summary>
/// The hero bot: a rule-based brain that thinks every sixth tick, picks one of ten modes and turns it into the
/// same orders a player gives. Its only randomness is the aim jitter of <see cref="BotSkills"/>, drawn from the
/// world's generator, so every client computes the same bots.
/// </summary>
public static class Bot
{
    public const byte EscapeTower = 0, Retreat = 1, Recover = 2, Trade = 3, Kill = 4, ShopTrip = 5, Farm = 6,
        Jungle = 7, Push = 8, Rally = 9;

    public const int ThinkTicks = 6;
    public const long AheadHp = 150_000;
    public const int Arrive = 61_440;
    public const int FarmRange = 1_126_400;

    /// <summary>Command slot of each entry of a hero's bot skill order.</summary>
    public static readonly int[] UpgradeSlot = { 1, 2, 3, 9, 0 };

    /// <summary>Slots tried in this order when the planned one cannot be levelled.</summary>
    public static readonly int[] Fallback = { 3, 1, 2, 0, 9 };

    private const long One = Fx.One;
    private const int Unit = Fix.One;

    public static void Step(World w, int e)
    {
        if (w.Tick == w.FightTick[e] + 1)
            w.BotTradeUntil[e] = w.Tick + Effects.Ticks(w.Balance.Get("bot_trade_window"));
        if ((e + w.Tick) % ThinkTicks == 0 && (w.States[e] & Rules.Taunt) == 0) Think(w, e);
    }

    public static void Think(World w, int e)
    {
        w.BotAhead[e] = IsAhead(w, e);
        LevelUp(w, e);
        if (w.TalentSlot[e] < 0 && w.Level[e] * One >= w.Balance.Get("talent_level"))
        {
            for (int s = 3; s >= 1; s--)
                if (Abilities.CmdTalent(w, e, s) == CastProblem.None) break;
        }
        BotShop.Buy(w, e);
        // A trip home that broke a loop ends at the fountain.
        if (!Allowed(w, e, Rally) && AtFountain(w, e)) w.BotDroppedUntil[e] = -1;

        byte mode = Choose(w, e, out int target);
        int loop = Loop(w, e, mode);
        if (loop != 0)
        {
            Drop(w, e, loop);
            mode = Choose(w, e, out target);
        }
        w.BotMode[e] = mode;

        if (w.RecallUntil[e] >= 0
            && (mode == Retreat || (mode == Rally && Hp(w, e) < w.Balance.Get("bot_recover_hp"))))
            return;
        if (w.Casting[e] || w.Order[e] == World.OrderCast || w.Dashes[e].Active) return;

        int foe = EnemyHero(w, e);
        if (mode == Recover)
        {
            if (w.Order[e] != World.OrderNone)
            {
                w.DirX[e] = 0;
                w.DirY[e] = 0;
                w.Order[e] = World.OrderNone;
                w.Mode[e] = World.ModeIdle;
                w.Target[e] = -1;
            }
            w.BotChasing[e] = false;
            return;
        }

        if (BotSkills.TryCast(w, e, foe)) return;

        switch (mode)
        {
            case EscapeTower:
                EscapePoint(w, e, out int ex, out int ey);
                Go(w, e, ex, ey);
                break;
            case Retreat:
                DoRetreat(w, e, foe);
                break;
            case ShopTrip:
                int cell = SecretShop(w, e);
                if (cell >= 0) Go(w, e, w.Map.CenterX(cell), w.Map.CenterY(cell));
                break;
            case Trade:
            case Kill:
                Engage(w, e, foe, true);
                return;
            case Farm:
                Engage(w, e, target, false);
                break;
            case Jungle:
                Engage(w, e, target, false);
                break;
            case Push:
                Engage(w, e, NextStructure(w, e), false);
                break;
            case Rally:
                RallyPoint(w, e, out int rx, out int ry);
                Go(w, e, rx, ry);
                break;
        }
        w.BotChasing[e] = false;
    }

    /// <summary>Attacks the target, or walks where it can once it cannot be attacked yet.</summary>
    private static void Engage(World w, int e, int t, bool chase)
    {
        if (t < 0) return;
        if (chase && !w.BotChasing[e])
        {
            w.BotChasing[e] = true;
            w.BotChaseX[e] = w.X[e];
            w.BotChaseY[e] = w.Y[e];
        }
        // Locked structures, and jungle units still in the fog, are approached rather than attacked.
        if (!Rules.IsAttackable(w, e, t))
        {
            StandPoint(w, e, t, out int sx, out int sy);
            Go(w, e, sx, sy);
        }
        else if (!Rules.CanAttack(w, e))
        {
            Go(w, e, HomeX(w, e), HomeY(w, e));
        }
        else if (Combat.WithinEdge(w, e, t, w.AttackRange[e]) || !AroundStructure(w, e, w.X[t], w.Y[t], Dist(w, e, t)))
        {
            if (w.Order[e] == World.OrderAttack && w.Target[e] == t) return;
            w.CmdAttack(e, t);
            // A target too far for the path finder leaves the bot standing; it walks part of the way instead.
            if (w.Order[e] == World.OrderNone)
            {
                StandPoint(w, e, t, out int sx, out int sy);
                Go(w, e, sx, sy);
            }
        }
    }

    public static byte Choose(World w, int e) => Choose(w, e, out _);

    /// <summary>
    /// The mode, and for Farm and Jungle the target that chose it, so the think does not search again: nothing
    /// between the choice and the engagement moves a unit or changes what the searches read.
    /// </summary>
    private static byte Choose(World w, int e, out int target)
    {
        target = -1;
        long hp = Hp(w, e);
        byte prev = w.BotMode[e];
        bool atFountain = AtFountain(w, e);

        if (TargetedByTower(w, e) || !Safe(w, e, w.X[e], w.Y[e])) return EscapeTower;
        if (atFountain && (hp < w.Balance.Get("bot_recover_hp") || (prev == Retreat && hp <= 998_999))) return Recover;
        if (hp < w.Balance.Get("bot_retreat_hp") || ((prev == Retreat || !Allowed(w, e, Rally)) && !atFountain)) return Retreat;

        int foe = EnemyHero(w, e);
        bool low = hp < One / 2;
        // Enemy creeps hitting the bot: it trades no more and, already hurt, backs off behind its own wave.
        bool pressed = CreepsOn(w, e) * One >= w.Balance.Get("bot_creep_press");
        if (foe >= 0 && MayChase(w, e, foe))
        {
            StandPoint(w, e, foe, out int sx, out int sy);
            bool exposed = pressed || CreepExposed(w, e, sx, sy);
            bool trade = !exposed && Allowed(w, e, Trade);
            if (trade && w.Tick <= w.BotTradeUntil[e]) return Trade;
            long foeHp = Hp(w, foe);
            long d = Dist(w, e, foe);
            if (d <= D(w, "bot_kill_range") && Allowed(w, e, Kill) && (foeHp < w.Balance.Get("bot_kill_hp") || foeHp < hp - 300_000)) return Kill;
            long close = (long)w.Radius[e] + w.Radius[foe] + w.AttackRange[e] + 250 * Unit;
            if (trade && !low && ((d <= close && hp >= foeHp + AheadHp) || (hp + w.Balance.Get("bot_outranged_hp") >= foeHp && Outranging(w, e, foe, d))))
            {
                w.BotTradeUntil[e] = w.Tick + Effects.Ticks(w.Balance.Get("bot_trade_window"));
                return Trade;
            }
        }
        if (pressed && hp < w.Balance.Get("bot_creep_press_hp")) return Rally;
        if (w.BotShopTrip[e] && !low && Allowed(w, e, ShopTrip) && ShopReachable(w, e)) return ShopTrip;
        // Ahead of its lane partner, the bot takes the camps beside the lane and leaves the partner the wave.
        if (LeavesWave(w, e) && Allowed(w, e, Jungle) && (target = CampTarget(w, e, w.X[e], w.Y[e], 2500 * Unit)) >= 0) return Jungle;
        bool push = Allowed(w, e, Push);
        if (push && w.BotAhead[e] && PushReady(w, e)) return Push;
        target = Allowed(w, e, Farm) ? FarmTarget(w, e) : -1;
        if (target >= 0) return Farm;
        if (push && PushReady(w, e)) return Push;
        if (low || !Allowed(w, e, Jungle) || (target = JungleTarget(w, e)) < 0) return Rally;
        return Jungle;
    }

    /// <summary>How far <paramref name="u"/> hurts from now, edge to edge: its attack range, or the reach of a poke
    /// it could throw at once, whichever is longer.</summary>
    public static long Reach(World w, int u)
    {
        long r = w.AttackRange[u];
        if (!BotSkills.PokeMana(w, u)) return r;
        for (int slot = 1; slot <= 3; slot++)
        {
            AbilityInstance? a = Abilities.Of(w, u, slot);
            if (a == null || Array.IndexOf(a.Def.BotUsages, BotSkills.Poke) < 0) continue;
            if (Abilities.Problem(w, u, a) != CastProblem.None) continue;
            long reach = BotSkills.Reach(a);
            if (reach > r) r = reach;
        }
        return r;
    }

    /// <summary>
    /// A lone foe who hurts from farther than the bot can answer stands where he reaches it: waiting there lets his
    /// pokes and his wave decide the lane, so the bot goes in on him even somewhat behind ("bot_outranged_hp").
    /// </summary>
    public static bool Outranging(World w, int e, int foe, long d)
    {
        long reach = Reach(w, foe);
        return reach > Reach(w, e) && d <= reach + w.Radius[e] + w.Radius[foe] + D(w, "bot_poke_margin") && Alone(w, e, foe);
    }

    /// <summary>The foe is the only enemy hero alive: nobody can come to his help.</summary>
    private static bool Alone(World w, int e, int foe)
    {
        int team = w.Team[e];
        for (int i = 0; i < w.Count; i++)
            if (i != foe && w.Kind[i] == UnitDef.Hero && w.Alive[i] && w.Team[i] != team && w.Team[i] != World.Neutral) return false;
        return true;
    }

    /// <summary>Visible enemy lane creeps attacking the bot.</summary>
    public static int CreepsOn(World w, int e)
    {
        int n = 0, team = w.Team[e];
        for (int c = 0; c < w.Count; c++)
            if (w.Target[c] == e && IsLaneCreep(w, c) && w.Team[c] != team && w.IsVisibleTo(team, c)) n++;
        return n;
    }

    /// <summary>How long, how near and how often a bot may change its mind without hitting anything before it counts
    /// as caught in a loop, and how long it then leaves alone the mode that kept pulling it.</summary>
    public const int LoopTicks = 20 * Fix.TicksPerSecond, LoopSwitches = 8, DropTicks = 30 * Fix.TicksPerSecond;
    public const long LoopReach = 500L * Fix.One;

    /// <summary>The modes a loop may make a bot drop, in the order <see cref="Choose(World, int, out int)"/> weighs
    /// them: of two goals pulling a bot back and forth, the first one weighed is the one whose test keeps flipping.</summary>
    private static readonly byte[] Droppable = { Trade, Kill, ShopTrip, Push, Farm, Jungle };

    /// <summary>
    /// The modes (one bit each) the bot went back and forth between when caught in a loop, else 0: it changed its
    /// mind at least <see cref="LoopSwitches"/> times within <see cref="LoopTicks"/> while it neither hit anything,
    /// rested at its fountain nor got <see cref="LoopReach"/> away from where it was.
    /// </summary>
    public static int Loop(World w, int e, byte mode)
    {
        if (mode != w.BotMode[e]) w.BotSwitches[e]++;
        w.BotSeenModes[e] |= 1 << mode;
        bool acting = mode == Recover || w.Tick - w.AttackTick[e] <= 2 * Fix.TicksPerSecond;
        bool moved = !Near(w.X[e], w.Y[e], w.BotWatchX[e], w.BotWatchY[e], LoopReach);
        bool over = w.Tick - w.BotWatchTick[e] >= LoopTicks;
        if (!acting && !moved && !over) return 0;
        int loop = over && !acting && !moved && w.BotSwitches[e] >= LoopSwitches ? w.BotSeenModes[e] : 0;
        w.BotWatchX[e] = w.X[e];
        w.BotWatchY[e] = w.Y[e];
        w.BotWatchTick[e] = w.Tick;
        w.BotSwitches[e] = 0;
        w.BotSeenModes[e] = 0;
        return loop;
    }

    /// <summary>
    /// Breaks a loop between <paramref name="modes"/>: the first goal among them is left alone for a while, so the bot
    /// settles on the other; a loop that comes back soon after has it left alone for three minutes. With no goal in
    /// the loop (a safety mode against the rally) the rally is dropped instead: the bot goes home, and from there the
    /// match looks different.
    /// </summary>
    public static void Drop(World w, int e, int modes)
    {
        byte drop = Rally;
        foreach (byte m in Droppable)
            if ((modes & (1 << m)) != 0)
            {
                drop = m;
                break;
            }
        // The same loop soon after the last one ended: its cause stands, so the goal is left alone far longer.
        bool again = w.BotDropped[e] == drop && w.Tick - w.BotDroppedUntil[e] <= 2 * LoopTicks;
        w.BotDropped[e] = drop;
        w.BotDroppedUntil[e] = w.Tick + (again ? 6 : 1) * DropTicks;
    }

    private static bool Allowed(World w, int e, byte mode) => w.BotDropped[e] != mode || w.Tick >= w.BotDroppedUntil[e];

    public static bool AtFountain(World w, int e)
        => Near(w.X[e], w.Y[e], HomeX(w, e), HomeY(w, e), D(w, "fountain_radius") * 60 / 100);

    public static bool IsAhead(World w, int e)
    {
        bool any = false, aliveAny = false, ahead = false;
        long kills = w.Balance.Get("bot_ahead_kills"), levels = w.Balance.Get("bot_ahead_levels");
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || w.Def[i] == null || w.Team[i] == w.Team[e] || w.Team[i] == World.Neutral) continue;
            any = true;
            if (w.Alive[i]) aliveAny = true;
            if ((long)(w.Kills[e] - w.Kills[i]) * One >= kills || (long)(w.Level[e] - w.Level[i]) * One >= levels) ahead = true;
        }
        if (!any || (!ahead && aliveAny)) return false;
        return Hp(w, e) >= w.Balance.Get("bot_siege_min_hp");
    }

    public static void LevelUp(World w, int e)
    {
        int[]? order = null;
        if (w.Data != null && w.Def[e] != null) w.Data.BotSkillOrder.TryGetValue(w.Def[e]!.Id, out order);
        while (w.SkillPoints[e] > 0)
        {
            bool ok = false;
            int n = w.BotUpgrades[e];
            if (order != null && n < order.Length && (uint)order[n] < (uint)UpgradeSlot.Length)
                ok = Abilities.CmdLevelUp(w, e, UpgradeSlot[order[n]]) == CastProblem.None;
            for (int k = 0; !ok && k < Fallback.Length; k++)
                ok = Abilities.CmdLevelUp(w, e, Fallback[k]) == CastProblem.None;
            if (!ok) return;
            w.BotUpgrades[e]++;
        }
    }

    /// <summary>The nearest enemy hero the bot may attack, however far; ties to the lowest index.</summary>
    public static int EnemyHero(World w, int e)
    {
        int best = -1;
        long bestD = long.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || i == e || w.ReincarnateTick[i] >= 0) continue;
            if (!Rules.IsAttackable(w, e, i)) continue;
            long d = Sq(w.X[i] - (long)w.X[e], w.Y[i] - (long)w.Y[e]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>What <see cref="Safe"/> measures a point against, read once for every point a search tries.</summary>
    private readonly struct Danger(World w, int e)
    {
        public readonly long Margin = D(w, "tower_danger_margin");
        public readonly long FountainReach = D(w, "fountain_attack_radius");
        public readonly long MinHp = w.Balance.Get(w.BotAhead[e] ? "bot_siege_min_hp" : "dive_min_hp");
        public readonly long Tanks = w.Balance.Get(w.BotAhead[e] ? "bot_siege_tanks" : "tower_tank_creeps");
        public readonly long Hp = Bot.Hp(w, e);
    }

    /// <summary>Whether the bot may stand at (x, y): away from the enemy fountain and from towers it cannot tank.</summary>
    public static bool Safe(World w, int e, int x, int y) => Safe(w, e, x, y, new Danger(w, e));

    private static bool Safe(World w, int e, int x, int y, in Danger danger)
    {
        int team = w.Team[e];
        long margin = danger.Margin;
        if (w.Match.Enabled && team < 2)
        {
            int f = w.Match.Fountain[1 - team];
            long r = margin + danger.FountainReach + w.Radius[e];
            if (Near(x, y, w.Map.CenterX(f), w.Map.CenterY(f), r)) return false;
        }
        long minHp = danger.MinHp, tanks = danger.Tanks, hp = danger.Hp;
        for (int t = 0; t < w.Count; t++)
        {
            if (!w.Alive[t] || w.Kind[t] != UnitDef.Tower || w.Team[t] == team || w.Team[t] == World.Neutral) continue;
            if (!Near(x, y, w.X[t], w.Y[t], (long)w.AttackRange[t] + margin + w.Radius[e] + w.Radius[t])) continue;
            if (w.Target[t] < 0 || w.Target[t] == e || hp < minHp) return false;
            int cover = 0;
            for (int c = 0; c < w.Count; c++)
                if (IsLaneCreep(w, c) && w.Team[c] == team && Combat.WithinEdge(w, c, t, w.AttackRange[t])) cover++;
            if (cover * One < tanks) return false;
        }
        return true;
    }

    /// <summary>(x, y) is safe and so is every point on the way there, sampled every 200 units.</summary>
    public static bool ReachSafe(World w, int e, int x, int y) => ReachSafe(w, e, x, y, new Danger(w, e));

    private static bool ReachSafe(World w, int e, int x, int y, in Danger danger)
    {
        if (!Safe(w, e, x, y, danger)) return false;
        long d = DistPts(w.X[e], w.Y[e], x, y);
        if (d < 200 * Unit) return true;
        long n = d / (200 * Unit);
        long dx = x - (long)w.X[e], dy = y - (long)w.Y[e];
        for (long k = 1; k <= n; k++)
        {
            int px = (int)(w.X[e] + dx * k / (n + 1));
            int py = (int)(w.Y[e] + dy * k / (n + 1));
            if (!Safe(w, e, px, py, danger)) return false;
        }
        return true;
    }

    public static bool TargetedByTower(World w, int e)
    {
        for (int t = 0; t < w.Count; t++)
            if (w.Alive[t] && w.Kind[t] == UnitDef.Tower && w.Team[t] != w.Team[e] && w.Target[t] == e) return true;
        return false;
    }

    /// <summary>Where the bot stands to hit <paramref name="t"/>: at attack reach on the line toward itself.</summary>
    public static void StandPoint(World w, int e, int t, out int x, out int y)
    {
        long reach = (long)w.Radius[e] + w.Radius[t] + w.AttackRange[e];
        long dx = w.X[e] - (long)w.X[t], dy = w.Y[e] - (long)w.Y[t];
        long d = Fix.ISqrt(dx * dx + dy * dy);
        if (d > reach)
        {
            x = (int)(w.X[t] + dx * reach / d);
            y = (int)(w.Y[t] + dy * reach / d);
            // A long reach can put the point in the trees, where no path leads; it moves in toward the target.
            for (long r = reach - 32 * Unit; r > 0 && !Walkable(w, x, y); r -= 32 * Unit)
            {
                x = (int)(w.X[t] + dx * r / d);
                y = (int)(w.Y[t] + dy * r / d);
            }
        }
        else
        {
            x = w.X[e];
            y = w.Y[e];
        }
    }

    public static bool MayChase(World w, int e, int foe)
    {
        // The leash is the cheap test and rules out the far foes, whose way there is long to sample.
        int cx = w.BotChasing[e] ? w.BotChaseX[e] : w.X[e];
        int cy = w.BotChasing[e] ? w.BotChaseY[e] : w.Y[e];
        if (!Near(cx, cy, w.X[foe], w.Y[foe], D(w, "bot_chase_leash"))) return false;
        StandPoint(w, e, foe, out int sx, out int sy);
        return ReachSafe(w, e, sx, sy);
    }

    /// <summary>A visible enemy lane creep reaches (x, y) and too few own creeps stand near it.</summary>
    /// <summary>What <see cref="CreepExposed"/> measures a point against, read once for every point a search tries.</summary>
    private readonly struct Exposure(World w)
    {
        public readonly long Margin = D(w, "bot_creep_danger_margin");
        public readonly long CoverRadius = D(w, "bot_creep_cover_radius");
        public readonly long Cover = w.Balance.Get("bot_creep_cover");
    }

    public static bool CreepExposed(World w, int e, int x, int y) => CreepExposed(w, e, x, y, new Exposure(w));

    private static bool CreepExposed(World w, int e, int x, int y, in Exposure exposure)
    {
        int team = w.Team[e];
        long margin = exposure.Margin;
        bool reached = false;
        for (int c = 0; c < w.Count && !reached; c++)
        {
            if (!IsLaneCreep(w, c) || w.Team[c] == team || w.Team[c] == World.Neutral || !w.IsVisibleTo(team, c)) continue;
            long reach = margin + w.AttackRange[c] + w.Radius[c] + w.Radius[e];
            if (Near(x, y, w.X[c], w.Y[c], reach)) reached = true;
        }
        if (!reached) return false;
        long radius = exposure.CoverRadius;
        int cover = 0;
        for (int c = 0; c < w.Count; c++)
            if (IsLaneCreep(w, c) && w.Team[c] == team && Near(x, y, w.X[c], w.Y[c], radius)) cover++;
        return cover * One < exposure.Cover;
    }

    /// <summary>The enemy lane creep to last-hit: the weakest one a hit kills, else the weakest in reach.</summary>
    public static int FarmTarget(World w, int e)
    {
        long hit = DamageSystem.AfterArmor(w.Damage[e] * One, 12 * One, w.Balance.ArmorCoefficient) / One;
        if (!Rules.IsMelee(w, e)) hit = hit * 135 / 100;
        int kill = -1, weakest = -1;
        Danger? danger = null;
        Exposure? exposure = null;
        for (int c = 0; c < w.Count; c++)
        {
            if (!IsLaneCreep(w, c) || !Rules.IsAttackable(w, e, c)) continue;
            if (!Near(w.X[e], w.Y[e], w.X[c], w.Y[c], FarmRange)) continue;
            bool killer = w.Hp[c] <= hit && (kill < 0 || w.Hp[c] < w.Hp[kill]);
            bool weaker = weakest < 0 || w.Hp[c] < w.Hp[weakest];
            // The safety checks are the costly part; a creep that could not change the answer skips them.
            if (!killer && !weaker) continue;
            StandPoint(w, e, c, out int sx, out int sy);
            exposure ??= new Exposure(w);
            danger ??= new Danger(w, e);
            if (CreepExposed(w, e, sx, sy, exposure.Value) || !ReachSafe(w, e, sx, sy, danger.Value)) continue;
            if (killer) kill = c;
            if (weaker) weakest = c;
        }
        return kill >= 0 ? kill : weakest;
    }

    /// <summary>A unit of the own side's camp nearest the rally point, unless the lane needs defending.</summary>
    public static int JungleTarget(World w, int e)
    {
        if (w.Camps.Count == 0) return -1;
        RallyPoint(w, e, out int rx, out int ry);
        int team = w.Team[e];
        int lane = LaneOf(w, e);
        for (int c = 0; c < w.Count; c++)
        {
            if (!IsLaneCreep(w, c) || w.Team[c] == team || w.Team[c] == World.Neutral) continue;
            if (lane >= 0 && w.Lane[c] != lane) continue;
            if (Near(rx, ry, w.X[c], w.Y[c], 1800 * Unit)) return -1;
        }
        return CampTarget(w, e, rx, ry, 1500 * Unit);
    }

    /// <summary>The weakest unit the bot can reach safely of the own side's camp nearest (x, y) within
    /// <paramref name="best"/>; a later camp at the same distance wins.</summary>
    private static int CampTarget(World w, int e, int rx, int ry, long best)
    {
        int team = w.Team[e];
        int answer = -1;
        for (int k = 0; k < w.Camps.Count; k++)
        {
            Camp camp = w.Camps[k];
            if (camp.Side != team) continue;
            long d = DistPts(camp.X, camp.Y, rx, ry);
            if (d > best) continue;
            int pick = -1;
            int[] units = camp.Units;
            for (int s = 0; s < units.Length; s++)
            {
                int u = units[s];
                if (u < 0 || u >= w.Count || !w.Alive[u] || w.Camp[u] != k || !Rules.IsHittable(w, e, u)) continue;
                if (pick < 0 || w.Hp[u] < w.Hp[pick]) pick = u;
            }
            if (pick < 0) continue;
            StandPoint(w, e, pick, out int sx, out int sy);
            if (!ReachSafe(w, e, sx, sy)) continue;
            answer = pick;
            best = d;
        }
        return answer;
    }

    /// <summary>The other hero of the bot's team on its lane, or −1: on a solo lane, and once the team groups.</summary>
    public static int LanePartner(World w, int e)
    {
        int lane = w.Lane[e], team = w.Team[e];
        if (lane < 0 || Grouped(w)) return -1;
        for (int i = 0; i < w.Count; i++)
            if (i != e && w.Kind[i] == UnitDef.Hero && w.Def[i] != null && w.Team[i] == team && w.Lane[i] == lane) return i;
        return -1;
    }

    /// <summary>
    /// The bot leads its lane partner by "bot_catchup_levels" levels' worth of experience (at the partner's level) or
    /// more while the partner holds the lane, so it leaves the partner the wave: lane experience is split between the
    /// heroes near a creep's death, and a partner harassed out of lane again and again would never catch up.
    /// </summary>
    public static bool LeavesWave(World w, int e)
    {
        int p = LanePartner(w, e);
        if (p < 0 || !w.Alive[p]) return false;
        long lead = (long)(Econ.TotalXp(w, e) - Econ.TotalXp(w, p)) * One;
        if (lead < w.Balance.Get("bot_catchup_levels") * Econ.XpToNext(w, w.Level[p])) return false;
        return Hp(w, p) >= w.Balance.Get("bot_retreat_hp") && !AtFountain(w, p);
    }

    /// <summary>Lanes in the order a team weighs them when it groups: mid first, then the sides turned with the map.</summary>
    private static readonly int[][] GroupOrder = { new[] { 1, 0, 2 }, new[] { 1, 2, 0 } };

    /// <summary>
    /// The lane the bot plays: its own, until late in the match the whole team groups on the lane where the enemy
    /// has the fewest towers left, to end the match together rather than one lane at a time.
    /// </summary>
    public static int LaneOf(World w, int e)
    {
        int own = w.Lane[e], team = w.Team[e];
        if (own < 0 || team > 1 || !w.Match.Enabled || !Grouped(w)) return own;
        int best = own, fewest = int.MaxValue;
        foreach (int lane in GroupOrder[team])
        {
            if (w.Match.Routes[team, lane] == null) continue;
            int left = 0;
            for (int tier = 1; tier <= 3; tier++)
            {
                int u = w.Match.TowerUnit[1 - team, lane, tier];
                if (u >= 0 && w.Alive[u] && w.Kind[u] == UnitDef.Tower && w.Team[u] == 1 - team) left++;
            }
            if (left < fewest)
            {
                fewest = left;
                best = lane;
            }
        }
        return best;
    }

    /// <summary>Late in the match, when bot teams play as one on a single lane.</summary>
    private static bool Grouped(World w) => w.Tick >= Effects.Ticks(w.Balance.Get("bot_group_time"));

    public static int NextStructure(World w, int e)
    {
        int lane = Math.Max(LaneOf(w, e), 0);
        return MatchRules.NextForLane(w, 1 - w.Team[e], lane, HomeX(w, e), HomeY(w, e));
    }

    public static bool PushReady(World w, int e)
    {
        int s = NextStructure(w, e);
        if (s < 0 || !Rules.IsHittable(w, e, s)) return false;
        StandPoint(w, e, s, out int sx, out int sy);
        // Arrived and the structure still hidden behind the trees: waiting there would be all the bot does.
        if (!Rules.IsAttackable(w, e, s) && Near(w.X[e], w.Y[e], sx, sy, Arrive)) return false;
        return ReachSafe(w, e, sx, sy);
    }

    /// <summary>The nearest secret shop cell within "bot_secret_shop_range", or −1.</summary>
    public static int SecretShop(World w, int e)
    {
        List<int> shops = w.Match.SecretShops;
        if (shops.Count == 0) return -1;
        long range = D(w, "bot_secret_shop_range");
        int best = -1;
        long bestD = long.MaxValue;
        for (int k = 0; k < shops.Count; k++)
        {
            long d = DistTo(w, e, w.Map.CenterX(shops[k]), w.Map.CenterY(shops[k]));
            if (d <= range && d < bestD)
            {
                bestD = d;
                best = shops[k];
            }
        }
        return best;
    }

    /// <summary>A secret shop is in range and the way there is safe; a shop under an enemy tower would otherwise
    /// swap the bot between the trip and the escape from that tower for the rest of the match.</summary>
    public static bool ShopReachable(World w, int e)
    {
        int cell = SecretShop(w, e);
        return cell >= 0 && ReachSafe(w, e, w.Map.CenterX(cell), w.Map.CenterY(cell));
    }

    /// <summary>Behind the front creep of the own wave, swaying; without creeps at the own next tower.</summary>
    public static void RallyPoint(World w, int e, out int x, out int y)
    {
        int team = w.Team[e];
        int lane = LaneOf(w, e);
        int hx = HomeX(w, e), hy = HomeY(w, e);
        EnemyCore(w, team, out int cx, out int cy);
        int front = -1;
        long frontD = long.MaxValue;
        for (int c = 0; c < w.Count; c++)
        {
            if (!IsLaneCreep(w, c) || w.Team[c] != team) continue;
            if (lane >= 0 && w.Lane[c] != lane) continue;
            long d = Sq(w.X[c] - (long)cx, w.Y[c] - (long)cy);
            if (d < frontD)
            {
                frontD = d;
                front = c;
            }
        }
        if (front >= 0)
        {
            long off = D(w, "bot_lane_offset");
            if (w.BotAhead[e]) off /= 2;
            if ((w.Tick / (Fix.TicksPerSecond * 3 / 2)) % 2 == 1) off += 150 * Unit;
            Toward(w.X[front], w.Y[front], hx, hy, off, out x, out y);
        }
        else
        {
            int s = MatchRules.NextForLane(w, team, lane > 0 ? lane : 0, cx, cy);
            if (s >= 0)
            {
                x = w.X[s];
                y = w.Y[s];
            }
            else
            {
                x = hx;
                y = hy;
            }
        }
        var danger = new Danger(w, e);
        for (int k = 0; k < 12; k++)
        {
            if (Walkable(w, x, y) && Safe(w, e, x, y, danger)) return;
            if (Near(x, y, hx, hy, 200 * Unit))
            {
                x = hx;
                y = hy;
                return;
            }
            Toward(x, y, hx, hy, 200 * Unit, out x, out y);
        }
    }

    private static readonly int[] EscapeSteps = { 300, 500, 700, 900, 1250, 1600 };

    /// <summary>The first walkable, safe point on the way home, or home itself.</summary>
    public static void EscapePoint(World w, int e, out int x, out int y)
    {
        int hx = HomeX(w, e), hy = HomeY(w, e);
        long dh = DistTo(w, e, hx, hy);
        var danger = new Danger(w, e);
        for (int k = 0; k < EscapeSteps.Length; k++)
        {
            long r = EscapeSteps[k] * (long)Unit;
            if (r >= dh) break;
            Toward(w.X[e], w.Y[e], hx, hy, r, out x, out y);
            if (Walkable(w, x, y) && Safe(w, e, x, y, danger)) return;
        }
        x = hx;
        y = hy;
    }

    /// <summary>Walks home while threatened or close to it; otherwise recalls.</summary>
    public static void DoRetreat(World w, int e, int foe)
    {
        bool threatened = w.Tick - w.LastHurtTick[e] <= 2 * Fix.TicksPerSecond || (foe >= 0 && Near(w.X[e], w.Y[e], w.X[foe], w.Y[foe], 1500 * Unit));
        int hx = HomeX(w, e), hy = HomeY(w, e);
        if (threatened || Near(w.X[e], w.Y[e], hx, hy, 2500 * Unit) || !Rules.CanUseItem(w, e)) Go(w, e, hx, hy);
        else if (w.RecallUntil[e] < 0) Recall.Start(w, e);
    }

    /// <summary>Moves toward (x, y), side-stepping when a second of walking made no progress.</summary>
    public static void Go(World w, int e, int x, int y)
    {
        bool moving = w.Order[e] == World.OrderMove || (w.Order[e] == World.OrderAttack && w.Mode[e] == World.ModePath);
        if (!moving || !Near(w.X[e], w.Y[e], w.BotLastX[e], w.BotLastY[e], 20 * Unit))
        {
            w.BotLastX[e] = w.X[e];
            w.BotLastY[e] = w.Y[e];
            w.BotLastTick[e] = w.Tick;
        }
        else if (w.Tick - w.BotLastTick[e] >= Fix.TicksPerSecond)
        {
            long dx = x - (long)w.X[e], dy = y - (long)w.Y[e];
            long len = Fix.ISqrt(dx * dx + dy * dy);
            if (len > 0)
            {
                long side = (w.Tick / Fix.TicksPerSecond) % 2 == 1 ? 1 : -1;
                int px = (int)(w.X[e] - dy * 160 * Unit / len * side);
                int py = (int)(w.Y[e] + dx * 160 * Unit / len * side);
                if (Walkable(w, px, py)) w.CmdMoveTo(e, px, py);
            }
            return;
        }
        long d = DistTo(w, e, x, y);
        if (AroundStructure(w, e, x, y, d)) return;
        if (d <= Arrive / 2 && w.Order[e] != World.OrderMove) return;
        if (w.Order[e] == World.OrderMove && Near(w.GoalX[e], w.GoalY[e], x, y, Arrive)) return;
        MoveToward(w, e, x, y);
    }

    /// <summary>A move order to (x, y); when the path finder gives up on so long a way, to a nearer point on the
    /// line there, so the bot never stands still for want of a path.</summary>
    private static void MoveToward(World w, int e, int x, int y)
    {
        w.CmdMoveTo(e, x, y);
        for (int k = 0; k < 4 && w.Order[e] == World.OrderNone; k++)
        {
            x = (int)((x + (long)w.X[e]) / 2);
            y = (int)((y + (long)w.Y[e]) / 2);
            if (Walkable(w, x, y)) w.CmdMoveTo(e, x, y);
        }
    }

    /// <summary>Paths ignore structures and lead through cell centres, so a path past a tower can run into it and
    /// leave the bot pressed against it for minutes. A bot that close to a structure on its way walks round it
    /// along the tangent on the goal's side, a little outward, until the structure no longer stands between.</summary>
    private static bool AroundStructure(World w, int e, int x, int y, long goal)
    {
        for (int s = 0; s < w.Count; s++)
        {
            if (!w.Alive[s] || (w.Kind[s] != UnitDef.Tower && w.Kind[s] != UnitDef.Core)) continue;
            long reach = (long)w.Radius[s] + w.Radius[e];
            long ds = Dist(w, e, s);
            if (ds > reach + 40 * Unit || ds >= goal || ds == 0) continue;
            long gx = x - (long)w.X[e], gy = y - (long)w.Y[e];
            long rx = w.X[e] - (long)w.X[s], ry = w.Y[e] - (long)w.Y[s];
            // Only a structure on the way, between the bot and its goal, is walked round.
            if (-(gx * rx + gy * ry) <= 0) continue;
            long tx = -ry, ty = rx;
            if (tx * gx + ty * gy < 0)
            {
                tx = ry;
                ty = -rx;
            }
            long tl = Fix.ISqrt(tx * tx + ty * ty);
            for (int k = 0; k < 2 && tl > 0; k++, tx = -tx, ty = -ty)
            {
                // The way round must be open beside the structure, not only a step ahead.
                long side = reach + w.Radius[e] + 20 * Unit;
                if (!Walkable(w, (int)(w.X[s] + tx * side / tl), (int)(w.Y[s] + ty * side / tl))) continue;
                long dx = tx * 4 + rx, dy = ty * 4 + ry;
                long len = Fix.ISqrt(dx * dx + dy * dy);
                int ax = (int)(w.X[e] + dx * 100 * Unit / len), ay = (int)(w.Y[e] + dy * 100 * Unit / len);
                if (!Walkable(w, ax, ay)) continue;
                w.CmdMoveDir(e, (int)(dx * 1024 / len), (int)(dy * 1024 / len));
                return true;
            }
            return false;
        }
        return false;
    }

    public static bool Walkable(World w, int x, int y)
    {
        MapGrid m = w.Map;
        if (x < 0 || y < 0) return false;
        int cx = x / m.CellSub, cy = y / m.CellSub;
        return m.InBounds(cx, cy) && m.Walkable(m.Index(cx, cy));
    }

    /// <summary>A balance distance in world units as sub-units.</summary>
    public static long D(World w, string key) => w.Balance.Get(key) * Unit / One;

    /// <summary>Hit points as a fraction of the maximum, in millionths.</summary>
    public static long Hp(World w, int e) => w.Hp[e] * One / (w.MaxHp[e] > 1 ? w.MaxHp[e] : 1);

    /// <summary>Centre distance between two units in sub-units.</summary>
    public static long Dist(World w, int a, int b) => DistPts(w.X[a], w.Y[a], w.X[b], w.Y[b]);

    public static long DistTo(World w, int a, int x, int y) => DistPts(w.X[a], w.Y[a], x, y);

    public static int HomeX(World w, int e) => w.Team[e] < 2 ? w.Map.CenterX(w.Match.Fountain[w.Team[e]]) : w.X[e];

    public static int HomeY(World w, int e) => w.Team[e] < 2 ? w.Map.CenterY(w.Match.Fountain[w.Team[e]]) : w.Y[e];

    private static long DistPts(long ax, long ay, long bx, long by) => Fix.ISqrt(Sq(bx - ax, by - ay));

    /// <summary>
    /// Whether the two points are at most <paramref name="r"/> apart as <see cref="DistPts"/> measures, decided on the
    /// square without a root: ⌊√d²⌋ ≤ r exactly when d² &lt; (r + 1)².
    /// </summary>
    public static bool Near(long ax, long ay, long bx, long by, long r) => r >= 0 && Sq(bx - ax, by - ay) < (r + 1) * (r + 1);

    private static long Sq(long dx, long dy) => dx * dx + dy * dy;

    private static bool IsLaneCreep(World w, int c) => w.Alive[c] && w.Ai[c] == World.AiLane;

    /// <summary>The point <paramref name="by"/> sub-units from (x, y) toward (tx, ty), stopping at it.</summary>
    private static void Toward(int x, int y, int tx, int ty, long by, out int rx, out int ry)
    {
        long dx = tx - (long)x, dy = ty - (long)y;
        long d = Fix.ISqrt(dx * dx + dy * dy);
        if (d <= by)
        {
            rx = tx;
            ry = ty;
            return;
        }
        rx = (int)(x + dx * by / d);
        ry = (int)(y + dy * by / d);
    }

    /// <summary>The enemy core's position; the enemy fountain where there is no core.</summary>
    private static void EnemyCore(World w, int team, out int x, out int y)
    {
        int enemy = team == 0 ? 1 : 0;
        int core = w.Match.CoreUnit[enemy];
        if ((uint)core < (uint)w.Count)
        {
            x = w.X[core];
            y = w.Y[core];
            return;
        }
        int f = w.Match.Fountain[enemy];
        x = w.Map.CenterX(f);
        y = w.Map.CenterY(f);
    }
}
