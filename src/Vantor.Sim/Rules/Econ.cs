namespace Vantor.Sim;

/// <summary>Bounties, kill credit, experience sharing and hero levels.</summary>
public static class Econ
{
    /// <summary>Pays for the death of <paramref name="victim"/>; runs before the victim is marked dead.</summary>
    public static void OnKill(World w, int victim, int killer)
    {
        Balance b = w.Balance;
        int v = w.Team[victim];
        if (v == World.Neutral)
        {
            if (killer < 0 || w.Team[killer] == World.Neutral) return;
            Jungle.OnKilled(w, victim, killer);
            // From here the killer's side counts as the victim's enemies.
            v = 1 - w.Team[killer];
        }

        UnitDef? def = w.Def[victim];
        int gold = def?.BountyGold ?? 0;
        int xp = def?.BountyXp ?? 0;
        bool heroKill = killer >= 0 && w.Kind[killer] == UnitDef.Hero && w.Team[killer] != v;
        byte kind = w.Kind[victim];

        if (kind == UnitDef.Hero)
        {
            int level = w.Level[victim];
            xp = b.HeroKillXpBase + level * b.HeroKillXpPerLevel;
            gold = b.HeroKillGoldBase + b.HeroKillGoldPerLevel * level;
            if (!w.FirstBlood && heroKill)
            {
                w.FirstBlood = true;
                gold += b.FirstBloodGold;
            }
            int loss = level * b.DeathGoldPerLevel;
            w.Gold[victim] = w.Gold[victim] > loss ? w.Gold[victim] - loss : 0;
            w.Deaths[victim]++;
            if (heroKill) w.Kills[killer]++;

            int window = AssistWindow(w);
            int heroes = w.Count < World.HurtSlots ? w.Count : World.HurtSlots;
            for (int h = 0; h < heroes; h++)
            {
                if (h == killer || w.Kind[h] != UnitDef.Hero || w.Team[h] == v) continue;
                if (w.Tick - w.HurtTick[h + World.HurtSlots * victim] <= window) w.Assists[h]++;
            }
        }
        else if (kind == UnitDef.Tower)
        {
            for (int h = 0; h < w.Count; h++)
                if (w.Kind[h] == UnitDef.Hero && w.Team[h] != v && w.Team[h] != World.Neutral) w.Gold[h] += gold;
            gold = b.TowerLastHitGold;
        }

        if (heroKill)
        {
            if (gold > 0)
                w.Visuals.Add(new Visual
                {
                    Kind = Visual.Gold, X = w.X[victim], Y = w.Y[victim], Source = killer, Target = victim, Amount = gold,
                });
            w.Gold[killer] += gold;
            if (kind == UnitDef.Creep) w.LastHits[killer]++;
        }

        if (xp > 0) Share(w, victim, v, xp, kind == UnitDef.Hero && !heroKill ? gold : 0);
    }

    /// <summary>"assist_window" in ticks: 0 when not positive, else rounded half up and at least one.</summary>
    public static int AssistWindow(World w) => Fx.Ticks(MatchRules.Setting(w, "assist_window"));

    /// <summary>Splits experience (and gold, when set) evenly among the living enemy heroes near the victim.</summary>
    private static void Share(World w, int victim, int side, int xp, int gold)
    {
        long range = (long)w.Balance.XpShareRange * Fix.One;
        long r2 = range * range;
        int n = 0;
        for (int h = 0; h < w.Count; h++)
            if (IsSharer(w, h, victim, side, r2)) n++;
        if (n == 0) return;
        for (int h = 0; h < w.Count; h++)
        {
            if (!IsSharer(w, h, victim, side, r2)) continue;
            AddXp(w, h, xp / n);
            if (gold > 0) w.Gold[h] += gold / n;
        }
    }

    private static bool IsSharer(World w, int h, int victim, int side, long r2)
    {
        if (!w.Alive[h] || w.Kind[h] != UnitDef.Hero || w.Team[h] == side || w.Team[h] == World.Neutral) return false;
        long dx = w.X[h] - w.X[victim], dy = w.Y[h] - w.Y[victim];
        return dx * dx + dy * dy <= r2;
    }

    public static int XpToNext(World w, int level) => w.Balance.XpBase + w.Balance.XpPerLevel * (level - 1);

    /// <summary>All the experience a hero has gained: what the levels taken cost, and the way into the next.</summary>
    public static int TotalXp(World w, int hero)
    {
        int xp = w.Xp[hero];
        for (int level = 1; level < w.Level[hero]; level++) xp += XpToNext(w, level);
        return xp;
    }

    /// <summary>Adds experience and takes every level it pays for, each with its skill point.</summary>
    public static void AddXp(World w, int hero, int xp)
    {
        int max = w.Balance.MaxLevel;
        if (w.Level[hero] >= max) return;
        w.Xp[hero] += xp;
        while (w.Level[hero] < max && w.Xp[hero] >= XpToNext(w, w.Level[hero]))
        {
            w.Xp[hero] -= XpToNext(w, w.Level[hero]);
            w.Level[hero]++;
            w.Visuals.Add(new Visual { Kind = Visual.LevelUp, X = w.X[hero], Y = w.Y[hero], Source = hero, Target = hero });
            w.SkillPoints[hero]++;
            Stats.Recalc(w, hero);
        }
        if (w.Level[hero] >= max) w.Xp[hero] = 0;
    }
}
