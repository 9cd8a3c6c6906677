/*
 * Turns commands into ability casts in two stages: CmdCast validates a request and stores it as a
 * pending order, and Step, run over the units, later starts it through TryStart and finishes it
 * through Release. The state sits in the World's per-unit arrays, where Order and PendingCast hold
 * the wish and Casting, Cast and CastRelease the cast under way. Mana and cooldown are charged in
 * Release, so a cast that ends earlier costs nothing. SetupHero must have filled a hero's ability
 * list first. Level-ups and talents both go through SetRank, which swaps the value set and remakes
 * the passives.
 */
namespace Vantor.Sim;

/// <summary>Hero abilities: set-up, ranks and values, talents, cast checks and the cast itself.</summary>
public static class Abilities
{
    /// <summary>
    /// Pseudo-slot for the attribute bonus in LevelProblem and CmdLevelUp. It also divides the slot
    /// numbers: Of sends anything above it to the items.
    /// </summary>
    public const int AttributesSlot = 9;
    /// <summary>
    /// Indexed by the rank held before levelling: at rank 1 the entry is 11, so the second rank
    /// needs hero level 11.
    /// </summary>
    public static readonly int[] UltimateLevels = { 6, 11, 16 };

    public static readonly int Cooldown = Names.Id("cooldown");
    public static readonly int ManaCost = Names.Id("mana");
    public static readonly int CastRange = Names.Id("cast_range");
    /// <summary>
    /// Emitted by Release once the cast actions have run, whereas Ev.AbilityCast goes out when the
    /// cast starts.
    /// </summary>
    public static readonly int AbilityFinished = Names.Id("ability_finished");

    private const long One = Fx.One;

    /// <summary>
    /// The unit's attack type must be settled before this call, because BuildValues reads it
    /// through Rules.IsMelee and the results are stored per rank.
    /// </summary>
    public static void SetupHero(World w, int e, AbilityDef[] defs)
    {
        Items.PrepareValues(w);
        var list = new AbilityInstance[defs.Length];
        for (int i = 0; i < defs.Length; i++)
        {
            // The order of the definitions fixes the slot numbers. BuildRankValues has to come
            // before ValuesFor, which reads the table it fills.
            var a = new AbilityInstance(defs[i]) { Slot = i };
            BuildRankValues(w, e, a);
            a.Values = ValuesFor(w, e, a);
            list[i] = a;
        }
        w.Abl[e] = list;
    }

    /// <summary>The ability behind a command slot: 0–3 hero abilities, 10–15 item actives.</summary>
    public static AbilityInstance? Of(World w, int e, int slot)
    {
        if (slot > AttributesSlot) return Items.AbilityAt(w, e, slot);
        AbilityInstance[]? list = w.Abl[e];
        if (list == null) return null;
        // Matches the Slot field instead of indexing the array, so a negative or unknown slot
        // gives null and not an exception.
        for (int k = 0; k < list.Length; k++)
            if (list[k].Slot == slot && list[k].ItemIndex < 0) return list[k];
        return null;
    }

    public static ValueSet BuildValues(World w, int e, AbilityInstance a) => BuildValues(a, Rules.IsMelee(w, e));

    /// <summary>
    /// Later steps override earlier ones: the rank's row, then the talent's changes, then the
    /// values for the attack type.
    /// </summary>
    public static ValueSet BuildValues(AbilityInstance a, bool melee)
    {
        AbilityDef d = a.Def;
        // Rank counts from 1 and the rows from 0. An unlearned ability (rank 0) gives -1 and is
        // raised to 0, so it shows its first-rank values; rank 5 of 4 is held at index 3.
        int r = a.Rank - 1;
        if (r > d.Ranks - 1) r = d.Ranks - 1;
        if (r < 0) r = 0;
        var keys = new List<int>(d.ValueNames.Length + 2);
        var vals = new List<long>(d.ValueNames.Length + 2);
        for (int k = 0; k < d.ValueNames.Length; k++)
        {
            long[] row = k < d.ValueRanks.Length ? d.ValueRanks[k] : System.Array.Empty<long>();
            keys.Add(d.ValueNames[k]);
            // A row shorter than the rank count repeats its last entry, so a row of one value
            // serves every rank; a missing or empty row gives 0.
            vals.Add(row.Length == 0 ? 0 : row[r < row.Length ? r : row.Length - 1]);
        }

        if (a.TalentActive && d.Talent != null)
        {
            // Changes apply in list order, each to the result of the one before: 100 with Add 20
            // and then Multiply 1.5 ends at 180.
            foreach (ValueChange c in d.Talent.ValueChanges)
            {
                int at = keys.IndexOf(c.Name);
                if (at < 0)
                {
                    // A name the ability lacks starts from 0, so Add and a plain set both yield
                    // the amount, while Multiply leaves 0.
                    keys.Add(c.Name);
                    vals.Add(0);
                    at = keys.Count - 1;
                }
                vals[at] = c.Op switch
                {
                    ValueChange.Add => vals[at] + c.Amount,
                    ValueChange.Multiply => Fx.Mul(vals[at], c.Amount),
                    _ => c.Amount,
                };
            }
        }

        // A value written for one attack type only replaces the plain value for heroes of that type.
        string suffix = melee ? "_melee" : "_ranged";
        // The count is taken before the loop because plain names may be appended inside it, and
        // those need no scan of their own.
        int n = keys.Count;
        for (int k = 0; k < n; k++)
        {
            string name = Names.Of(keys[k]);
            // The length test keeps a name that is nothing but the suffix from becoming an empty
            // plain name.
            if (name.Length <= suffix.Length || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            int plain = Names.Id(name.Substring(0, name.Length - suffix.Length));
            int at = keys.IndexOf(plain);
            // With damage 50 and damage_melee 60, a melee hero reads damage as 60 and a ranged one
            // as 50. As this runs after the talent, a talent's change to damage_melee carries
            // over, and one to plain damage is overwritten for melee heroes.
            if (at >= 0) vals[at] = vals[k];
            else
            {
                keys.Add(plain);
                vals.Add(vals[k]);
            }
        }
        return new ValueSet(keys.ToArray(), vals.ToArray());
    }

    /// <summary>
    /// Needed after a change to Rank or TalentActive, since Values does not follow them by itself.
    /// </summary>
    public static void Rebuild(World w, int e, AbilityInstance a) => a.Values = ValuesFor(w, e, a);

    /// <summary>
    /// Each rank owns two neighbouring entries, the even one without the talent and the odd one
    /// with it: rank 3 with the talent gives 2 * 2 + 1 = 5. The clamping must stay the same as in
    /// BuildValues, or an entry would hold another rank's values.
    /// </summary>
    private static int RankIndex(AbilityInstance a)
    {
        AbilityDef d = a.Def;
        int r = a.Rank - 1;
        if (r > d.Ranks - 1) r = d.Ranks - 1;
        if (r < 0) r = 0;
        return r * 2 + (a.TalentActive && d.Talent != null ? 1 : 0);
    }

    private static ValueSet ValuesFor(World w, int e, AbilityInstance a)
    {
        ValueSet?[]? c = a.RankValues;
        if (c == null) return BuildValues(w, e, a);
        int at = RankIndex(a);
        // Returning to a rank hands back the same ValueSet, so a change written into one would
        // show each time that rank is used.
        return c[at] ??= BuildValues(w, e, a);
    }

    /// <summary>Every rank's values with and without the talent; they depend only on the definition and the hero's attack type.</summary>
    private static void BuildRankValues(World w, int e, AbilityInstance a)
    {
        AbilityDef d = a.Def;
        // At least one rank is built, so index 0 exists even for a definition with no ranks.
        int ranks = d.Ranks > 1 ? d.Ranks : 1;
        var c = new ValueSet?[ranks * 2];
        // BuildValues reads rank and talent from the instance, so the loop borrows those two
        // fields and puts the real ones back afterwards.
        int rank = a.Rank;
        bool talent = a.TalentActive;
        for (int r = 0; r < ranks; r++)
        {
            a.Rank = r + 1;
            a.TalentActive = false;
            c[r * 2] = BuildValues(w, e, a);
            // Without a talent the odd entry stays null; RankIndex does not point to it in that
            // case.
            if (d.Talent == null) continue;
            a.TalentActive = true;
            c[r * 2 + 1] = BuildValues(w, e, a);
        }
        a.Rank = rank;
        a.TalentActive = talent;
        a.RankValues = c;
    }

    /// <summary>
    /// The found flag is dropped, so a caller cannot tell a missing name from a stored value equal
    /// to what TryGet leaves in v.
    /// </summary>
    public static long Value(AbilityInstance a, int name)
    {
        a.Values.TryGet(name, out long v);
        return v;
    }

    /// <summary>
    /// Units without a stat block count as having 0, which spares the callers a null check.
    /// </summary>
    private static long StatOf(World w, int e, int stat) => w.Stat[e] is { } s ? s.Final[stat] : 0;

    /// <summary>
    /// A cooldown of 10 with a reduction of 0.2 becomes 10 * (1 - 0.2) = 8 before it is converted
    /// to ticks.
    /// </summary>
    public static int CooldownTicks(World w, int e, AbilityInstance a)
        => Effects.Ticks(Fx.Mul(Value(a, Cooldown), One - StatOf(w, e, StatId.CooldownReduction)));

    /// <summary>Sets the rank and rebuilds the passives its learn actions make from the new values.</summary>
    public static void SetRank(World w, int e, AbilityInstance a, int rank)
    {
        a.Rank = rank;
        // The values must be current before the learn actions run, because Context passes a.Values
        // on to them.
        Rebuild(w, e, a);
        for (int k = 0; k < a.Learned.Count; k++) Effects.Remove(w, e, a.Learned[k], Ev.Removed);
        a.ClearLearned();
        // At rank 0 the old passives are gone and none are made.
        if (rank <= 0 || a.Def.OnLearn.Length == 0) return;
        // Remembers the serial counter so that the effects made by the learn actions can be told
        // from older ones: those with a higher serial are recorded as learned. Just this unit's
        // list is searched, so effects the actions put on other units are not tracked.
        int before = w.Serial;
        ActionRunner.Run(w, a.Def.OnLearn, Context(w, e, a, e), e);
        List<EffectInstance> fx = w.Fxs[e];
        for (int k = 0; k < fx.Count; k++)
            if (fx[k].Serial > before) a.Learn(fx[k]);
    }

    public static Ctx Context(World w, int e, AbilityInstance a, int target)
    {
        Ctx c = Ctx.Make(w, e, target, a.Values);
        c.Ability = a.Def;
        // Shifted by one so that 0 means no item: a hero ability has ItemIndex -1 and gives 0, the
        // item at index 2 gives 3.
        c.ItemSlot = a.ItemIndex + 1;
        return c;
    }

    /// <summary>
    /// The order of the checks decides which reason the caller gets when several apply; a null
    /// ability counts as not learned.
    /// </summary>
    public static CastProblem Problem(World w, int e, AbilityInstance? a)
    {
        if (a == null || a.Rank <= 0) return CastProblem.NotLearned;
        bool item = a.ItemIndex >= 0;
        if (a.Def.Targeting == Targeting.Passive || !(item ? Rules.CanUseItem(w, e) : Rules.CanCast(w, e)))
            return CastProblem.CannotCast;
        // A root stops only those abilities that have a teleport among their cast actions.
        if ((w.States[e] & Rules.Root) != 0 && Teleports(a.Def.OnCast)) return CastProblem.CannotCast;
        if (w.Tick < a.ReadyTick) return CastProblem.OnCooldown;
        // Mana is held in whole points and the cost in Fx, so mana is scaled up to compare. A cost
        // of 50.5 needs 51 points, though Release takes 50.
        if (w.Mana[e] * One < Value(a, ManaCost)) return CastProblem.NoMana;
        return CastProblem.None;
    }

    private static bool Teleports(ActionDef[] actions)
    {
        for (int k = 0; k < actions.Length; k++)
            if (actions[k].Type == ActionType.Teleport) return true;
        return false;
    }

    /// <summary>Whether the ability's hit rules let <paramref name="caster"/> aim at or hit <paramref name="t"/>.</summary>
    public static bool Accepts(World w, int caster, AbilityDef def, int t, bool needSight)
    {
        // The unsigned comparison rejects -1 and indices past the end in one test, before any
        // array is read.
        if ((uint)t >= (uint)w.Count || !w.Alive[t]) return false;
        bool other = w.Team[t] != w.Team[caster];
        if (def.TargetTeam == TargetTeam.Enemy || (def.TargetTeam == TargetTeam.Any && other))
        {
            if (needSight)
            {
                // Aiming needs a targetable unit and respects magic immunity. With needSight
                // false, Rules.IsHittable decides alone and immunity is not looked at here.
                if (!Rules.IsTargetable(w, caster, t)) return false;
                if (!def.PiercesMagicImmunity && (w.States[t] & Rules.MagicImmune) != 0) return false;
            }
            else if (!Rules.IsHittable(w, caster, t)) return false;
        }
        if (def.TargetTeam == TargetTeam.Ally && other) return false;
        if (def.TargetTeam == TargetTeam.Self && t != caster) return false;
        // Any kind that is neither creep nor hero is judged by the structure flag.
        return w.Kind[t] switch
        {
            UnitDef.Creep => def.HitsCreeps,
            UnitDef.Hero => def.HitsHeroes,
            _ => def.HitsStructures,
        };
    }

    /// <summary>What stops the unit from being ordered to cast the slot at the target; changes nothing.</summary>
    public static CastProblem CastOrderProblem(World w, int e, int slot, int target)
    {
        if (!Rules.Commandable(w, e)) return CastProblem.CannotCast;
        AbilityInstance? a = Of(w, e, slot);
        CastProblem p = Problem(w, e, a);
        if (p != CastProblem.None) return p;
        // The ability cannot be null here, because Problem would have returned NotLearned. The
        // target matters only for unit-targeted abilities; for others it is ignored.
        if (a!.Def.Targeting == Targeting.Unit && !Accepts(w, e, a.Def, target, true)) return CastProblem.BadTarget;
        return CastProblem.None;
    }

    public static CastProblem CmdCast(World w, int e, int slot, int target, bool hasPoint, int px, int py, int dx, int dy)
    {
        // Everything is checked before anything is written, so a refused command leaves the
        // standing order and the recall as they were.
        CastProblem p = CastOrderProblem(w, e, slot, target);
        if (p != CastProblem.None) return p;
        bool unit = Of(w, e, slot)!.Def.Targeting == Targeting.Unit;
        Recall.Cancel(w, e);
        w.Order[e] = World.OrderCast;
        w.Target[e] = -1;
        // The target is kept only for unit-targeted abilities. Others store -1, which later code
        // takes as no target.
        w.PendingCast[e] = new CastOrder
        {
            Slot = slot, Target = unit ? target : -1, PointX = px, PointY = py, DirX = dx, DirY = dy, HasPoint = hasPoint,
        };
        return CastProblem.None;
    }

    public static CastProblem LevelProblem(World w, int e, int slot)
    {
        if (w.SkillPoints[e] <= 0) return CastProblem.NoSkillPoint;
        // The count is scaled to Fx to match the balance value: with a maximum of 10, the tenth
        // bonus is allowed and the eleventh refused.
        if (slot == AttributesSlot)
            return w.AttrBonusCount[e] * One < w.Balance.Get("attribute_bonus_max") ? CastProblem.None : CastProblem.CannotLevel;
        AbilityInstance? a = Of(w, e, slot);
        if (a == null || a.Rank >= a.Def.Ranks) return CastProblem.CannotLevel;
        // Slot 3 is levelled as the ultimate whatever its definition says; ranks past the level table are refused.
        if (slot == AbilitySlot.R && (a.Rank >= UltimateLevels.Length || w.Level[e] < UltimateLevels[a.Rank]))
            return CastProblem.CannotLevel;
        return CastProblem.None;
    }

    public static CastProblem CmdLevelUp(World w, int e, int slot)
    {
        CastProblem p = LevelProblem(w, e, slot);
        if (p != CastProblem.None) return p;
        w.SkillPoints[e]--;
        if (slot == AttributesSlot)
        {
            w.AttrBonusCount[e]++;
            if (w.Stat[e] is { } s)
            {
                // Computed afresh from the count instead of added to the old bonus, so it cannot
                // drift from the number of points spent.
                s.AttrBonus = w.Balance.Get("attribute_bonus") * w.AttrBonusCount[e];
                s.Dirty = true;
                Stats.Recalc(w, e);
            }
            return CastProblem.None;
        }
        AbilityInstance a = Of(w, e, slot)!;
        SetRank(w, e, a, a.Rank + 1);
        return CastProblem.None;
    }

    public static CastProblem TalentProblem(World w, int e, int slot)
    {
        // A hero gets one talent: TalentSlot is negative until the choice is made, and a second
        // choice is refused.
        if (w.TalentSlot[e] >= 0 || w.Level[e] * One < w.Balance.Get("talent_level")) return CastProblem.CannotChooseTalent;
        // Item slots are shut out before the lookup, since Of would return an item's ability for
        // them.
        AbilityInstance? a = slot <= AttributesSlot ? Of(w, e, slot) : null;
        if (a == null || a.Def.Talent == null || a.Rank <= 0) return CastProblem.CannotChooseTalent;
        return CastProblem.None;
    }

    public static CastProblem CmdTalent(World w, int e, int slot)
    {
        CastProblem p = TalentProblem(w, e, slot);
        if (p != CastProblem.None) return p;
        AbilityInstance a = Of(w, e, slot)!;
        // Flag and slot are both set before SetRank, because Patched needs both and RankIndex
        // reads the flag. Setting the same rank again switches to the talent's values and remakes
        // the passives from them.
        a.TalentActive = true;
        w.TalentSlot[e] = slot;
        SetRank(w, e, a, a.Rank);
        return CastProblem.None;
    }

    /// <summary>Reach of the ability in sub-units, edge to edge; 0 when unlimited.</summary>
    public static int CastReach(World w, int e, AbilityInstance a)
    {
        long range = Value(a, CastRange);
        // The range bonus is added only to a limited range, so it cannot turn an unlimited ability
        // into a limited one.
        if (range <= 0) return 0;
        return Areas.Sub(range + StatOf(w, e, StatId.CastRange));
    }

    public static bool InCastRange(World w, int e, AbilityInstance a, int target)
    {
        // Unlimited range must be settled here, because CastReach reports it as 0 and the edge
        // test would take that as no reach at all.
        if (Value(a, CastRange) <= 0) return true;
        return Combat.WithinEdge(w, e, target, CastReach(w, e, a));
    }

    /// <summary>The definition as the source's chosen talent extends it; the same clone every time.</summary>
    public static EffectDef Patched(World w, int source, EffectDef def)
    {
        // Callers may pass any source, even -1; whatever is not a hero with a chosen talent gets
        // the definition back unchanged.
        if ((uint)source >= (uint)w.Count || w.Kind[source] != UnitDef.Hero || w.TalentSlot[source] < 0) return def;
        AbilityInstance? a = Of(w, source, w.TalentSlot[source]);
        if (a == null || !a.TalentActive || a.Def.Talent == null) return def;
        EffectPatch[] patches = a.Def.Talent.EffectPatches;
        for (int k = 0; k < patches.Length; k++)
        {
            if (patches[k].Effect != def) continue;
            if (!a.Patched.TryGetValue(def, out EffectDef? clone))
            {
                clone = def.CloneWith(patches[k].AddTriggers, patches[k].AddModifiers);
                // Cached on the ability instance, so two heroes with the same talent each have
                // their own clone.
                a.Patched[def] = clone;
            }
            return clone;
        }
        return def;
    }

    public static void ModifyCooldown(World w, ActionDef a, Ctx ctx, int receiver)
    {
        AbilityInstance? ab = Of(w, receiver, a.Slot);
        if (ab == null) return;
        long v = Expr.Eval(a.Amount, ctx) * Fix.TicksPerSecond;
        // The half is added away from zero before the truncating division, so reductions round in
        // the same way as extensions.
        long delta = (v >= 0 ? v + 500_000 : v - 500_000) / One;
        // An ability that is already ready counts from now, not from its old ready tick, so
        // lengthening it gives the full added time.
        long from = ab.ReadyTick > w.Tick ? ab.ReadyTick : w.Tick;
        long ready = from + delta;
        // Held between the current tick and int.MaxValue. At tick 100 with ready tick 160, a
        // change of -80 gives 80 and is raised to 100.
        ab.ReadyTick = ready > w.Tick ? (ready > int.MaxValue ? int.MaxValue : (int)ready) : w.Tick;
    }

    /// <summary>Spawns the action's ward for the owner's team on the walkable cell nearest the aimed place.</summary>
    public static void PlaceWard(World w, ActionDef a, Ctx ctx)
    {
        int owner = ctx.Owner;
        if ((uint)owner >= (uint)w.Count || a.Ward == null || w.Data == null) return;
        if (!w.Data.Units.TryGetValue(a.Ward, out UnitDef? def)) return;
        MapGrid m = w.Map;
        int px = ctx.HasPoint ? ctx.PointX : w.X[owner];
        int py = ctx.HasPoint ? ctx.PointY : w.Y[owner];
        // Integer division rounds toward zero, so a slightly negative coordinate would land in
        // cell 0; it is mapped to -1, outside the map, instead.
        int cx = px >= 0 ? px / m.CellSub : -1, cy = py >= 0 ? py / m.CellSub : -1;
        int best = -1;
        long bestD = long.MaxValue;
        // Searches 7 by 7 cells around the aimed one. Distances run to cell centres in 64 bits,
        // and on a tie the first cell found wins, lowest y and then lowest x.
        for (int dy = -3; dy <= 3; dy++)
        {
            for (int dx = -3; dx <= 3; dx++)
            {
                int x = cx + dx, y = cy + dy;
                if (!m.InBounds(x, y)) continue;
                int cell = m.Index(x, y);
                if (!m.Walkable(cell)) continue;
                long ex = m.CenterX(cell) - (long)px, ey = m.CenterY(cell) - (long)py;
                long d = ex * ex + ey * ey;
                if (d < bestD)
                {
                    bestD = d;
                    best = cell;
                }
            }
        }
        if (best < 0) return;
        int u = w.Spawn(def, w.Team[owner], 0, 0);
        if (u < 0) return;
        // If the aimed cell itself won, the ward stands on the exact point; otherwise it goes to
        // the centre of the chosen cell.
        bool own = m.InBounds(cx, cy) && best == m.Index(cx, cy);
        w.X[u] = own ? px : m.CenterX(best);
        w.Y[u] = own ? py : m.CenterY(best);
        // Has to follow the move, as the unit was spawned at 0, 0 and only now has its real
        // position.
        w.Vision.Forget(u);
        w.ForcedStates[u] = Rules.Invisible;
        Effects.RefreshStates(w, u);
        w.ExpireTick[u] = w.Tick + def.LifetimeSeconds * Fix.TicksPerSecond;
    }

    /// <summary>The casting step: cancels, releases or starts casts, unit by unit in slot order.</summary>
    public static void Step(World w)
    {
        for (int e = 0; e < w.Count; e++)
        {
            if (w.Abl[e] == null && w.Inv[e] == null) continue;
            if (!w.Alive[e])
            {
                w.Casting[e] = false;
                continue;
            }
            if (w.Casting[e])
            {
                AbilityInstance? a = Of(w, e, w.Cast[e].Slot);
                // Mana, cooldown and target are not checked again during the cast time; only
                // losing the ability or the right to use it breaks the cast off.
                if (a == null || !(a.ItemIndex >= 0 ? Rules.CanUseItem(w, e) : Rules.CanCast(w, e))) End(w, e);
                else if (w.Tick >= w.CastRelease[e]) Release(w, e, a);
            }
            else if (w.Order[e] == World.OrderCast)
            {
                TryStart(w, e);
            }
        }
    }

    /// <summary>
    /// Step calls this each tick while the order stands, so every condition is tested anew as the
    /// unit walks towards its target.
    /// </summary>
    public static void TryStart(World w, int e)
    {
        CastOrder o = w.PendingCast[e];
        AbilityInstance? a = Of(w, e, o.Slot);
        if (Problem(w, e, a) != CastProblem.None)
        {
            End(w, e);
            return;
        }
        if (a!.Def.Targeting == Targeting.Unit)
        {
            if (!Accepts(w, e, a.Def, o.Target, true))
            {
                End(w, e);
                return;
            }
            if (!InCastRange(w, e, a, o.Target))
            {
                // A unit already on its way looks for a new path only every tenth tick, staggered
                // by index: unit 3 does so at ticks 7, 17 and 27. The order stays, so the next
                // tick tries again.
                if (w.Mode[e] != World.ModePath || (e + w.Tick) % 10 == 0) w.PathTo(e, w.X[o.Target], w.Y[o.Target]);
                return;
            }
        }

        w.Mode[e] = World.ModeIdle;
        w.Casting[e] = true;
        // The running cast works from its own slot in Cast, so a later write to PendingCast does
        // not alter it.
        w.Cast[e] = o;
        // The cast time is evaluated with the caster as target, whatever the order aims at.
        w.CastRelease[e] = w.Tick + Effects.Ticks(Expr.Eval(a.Def.CastTime, Context(w, e, a, e)));

        long fx, fy;
        // Facing comes from another unit first, then the point, then the given direction.
        // Differences are taken in 64 bits because two far coordinates could overflow 32.
        if (o.Target >= 0 && o.Target != e)
        {
            fx = w.X[o.Target] - (long)w.X[e];
            fy = w.Y[o.Target] - (long)w.Y[e];
        }
        else if (o.HasPoint)
        {
            fx = o.PointX - (long)w.X[e];
            fy = o.PointY - (long)w.Y[e];
        }
        else
        {
            fx = o.DirX;
            fy = o.DirY;
        }
        // A zero vector, such as a point right under the caster, keeps the old facing.
        if (fx != 0 || fy != 0)
        {
            // Facing may have any length; a point far off the map is brought back within 32 bits first.
            while (fx > int.MaxValue || fx < -int.MaxValue || fy > int.MaxValue || fy < -int.MaxValue)
            {
                // Both parts are halved together so that the direction survives, apart from
                // rounding.
                fx /= 2;
                fy /= 2;
            }
            w.FaceX[e] = (int)fx;
            w.FaceY[e] = (int)fy;
        }

        w.Visuals.Add(new Visual { Kind = Visual.Cast, X = w.X[e], Y = w.Y[e], Source = e, Target = o.Target, Amount = o.Slot });
        w.Emit(Ev.AbilityCast, e, o.Target, o.Slot * One);
        Sight.Reveal(w, e);
        // An ability with no cast time is released in the same tick; otherwise Step does it once
        // the release tick is reached.
        if (w.CastRelease[e] <= w.Tick) Release(w, e, a);
    }

    public static void Release(World w, int e, AbilityInstance a)
    {
        CastOrder c = w.Cast[e];
        // A target that died during the cast time ends the cast before mana or cooldown is
        // charged.
        if (c.Target >= 0 && !w.Alive[c.Target])
        {
            End(w, e);
            return;
        }
        long cost = Value(a, ManaCost) / One;
        // Mana may have dropped since the cast began, so the payment stops at 0 instead of
        // failing.
        w.Mana[e] = w.Mana[e] > cost ? (int)(w.Mana[e] - cost) : 0;
        // Set before the actions run, so a ModifyCooldown among them works on the new cooldown and
        // is not overwritten.
        a.ReadyTick = w.Tick + CooldownTicks(w, e, a);
        bool item = a.ItemIndex >= 0;
        if (item) Items.AfterUse(w, e, a);

        // Without a target the caster stands in, so actions aimed at the target reach the caster.
        Ctx ctx = Context(w, e, a, c.Target >= 0 ? c.Target : e);
        ctx.HasPoint = c.HasPoint;
        ctx.PointX = c.PointX;
        ctx.PointY = c.PointY;
        if (c.DirX != 0 || c.DirY != 0)
        {
            ctx.DirX = c.DirX;
            ctx.DirY = c.DirY;
        }
        else
        {
            // With no direction in the order, the facing set at the start of the cast, or changed
            // since, is used.
            ctx.DirX = w.FaceX[e];
            ctx.DirY = w.FaceY[e];
        }
        ActionRunner.Run(w, a.Def.OnCast, ctx, e);
        if (a.TalentActive && a.Def.Talent != null) ActionRunner.Run(w, a.Def.Talent.ExtraActions, ctx, e);

        w.Emit(AbilityFinished, e, c.Target, c.Slot * One);
        // Comes after the actions and the finished event, which still work from this item's
        // ability.
        if (item) Items.DropSpent(w, e, a);
        End(w, e);
    }

    public static void End(World w, int e)
    {
        w.Casting[e] = false;
        // Only a cast order is cleared; an order of another kind given in the meantime stays.
        if (w.Order[e] == World.OrderCast) w.Order[e] = World.OrderNone;
    }
}
