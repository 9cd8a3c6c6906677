/*
 * Creates units by claiming a slot in the World's parallel per-unit arrays and overwriting what
 * the last occupant left there. Spawn picks the slot, writes identity and position, clears
 * counters and old effects, then has Stats compute values and Abilities set up a hero, and lastly
 * resets combat, order and bot fields. A per-unit field that is not reset here carries over into
 * the next unit that reuses the slot.
 */
namespace Vantor.Sim;

public sealed partial class World
{
    /// <summary>
    /// Puts a unit of definition <paramref name="d"/> into the lowest reusable slot (a dead non-hero) or a
    /// new one, at (<paramref name="x"/>, <paramref name="y"/>) in world units. Returns the slot, or −1 when
    /// every slot is taken.
    /// </summary>
    public int Spawn(UnitDef d, int team, int x, int y)
    {
        int i = Count;
        for (int s = 0; s < Count; s++)
        {
            // A dead hero keeps its slot, so its level, gold and items are not overwritten by a
            // new unit.
            if (!Alive[s] && Kind[s] != UnitDef.Hero)
            {
                i = s;
                break;
            }
        }
        // Nothing has been written yet, so a failed spawn leaves the world unchanged.
        if (i >= MaxUnits) return -1;
        if (i == Count) Count++;

        bool hero = d.Kind == UnitDef.Hero;
        Def[i] = d;
        Alive[i] = true;
        Immovable[i] = d.Immovable;
        Team[i] = (byte)team;
        Kind[i] = d.Kind;
        Ai[i] = d.Ai;
        // World units become sub-units here: x = 5 is stored as 5120.
        X[i] = x * Fix.One;
        Y[i] = y * Fix.One;
        Radius[i] = d.Radius * Fix.One;
        VisionRange[i] = d.VisionRange;
        // Not reset but raised, so successive occupants of one slot carry different numbers.
        Gen[i]++;

        Assists[i] = 0;
        HeroDamage[i] = 0;
        // Each unit owns HurtSlots consecutive entries; the far negative tick marks them as long
        // past.
        for (int k = 0; k < HurtSlots; k++) HurtTick[i * HurtSlots + k] = -1_000_000;
        Level[i] = 1;
        Xp[i] = 0;
        Kills[i] = 0;
        Deaths[i] = 0;
        LastHits[i] = 0;
        RegenAcc[i] = 0;
        Gold[i] = hero ? Balance.StartingGold : 0;
        MaxHp[i] = 0;
        Hp[i] = 0;
        MaxMana[i] = 0;
        Mana[i] = 0;
        ManaAcc[i] = 0;
        Abl[i] = null;
        Inv[i] = null;
        SkillPoints[i] = hero ? 1 : 0;
        AttrBonusCount[i] = 0;
        TalentSlot[i] = -1;
        Casting[i] = false;
        // Starts with just the unit's own team bit set: team 1 gives 2.
        VisibleMask[i] = (byte)(1 << team);
        RevealUntil[i] = 0;
        Dashes[i] = default;
        Knockbacks[i] = default;
        Duel[i] = null;
        DuelDamage[i] = 0;
        ReincarnateTick[i] = -1;
        RecallUntil[i] = -1;
        // A dead unit's passives are still on it; nothing else refers to them once the slot is taken.
        List<EffectInstance> fxs = Fxs[i];
        for (int k = 0; k < fxs.Count; k++) Retire(fxs[k]);
        fxs.Clear();
        States[i] = 0;
        ForcedStates[i] = 0;
        DamageFrac[i] = 0;
        HealFrac[i] = 0;
        // Faces along positive x with length Fix.One, so the direction is not the zero vector.
        FaceX[i] = Fix.One;
        FaceY[i] = 0;

        // Needs the definition, level and emptied effect list from above, or the last occupant's
        // effects would still be attached.
        Stats.Init(this, i);
        Stats.Recalc(this, i);

        // Without loaded data or an entry for this id, the hero skips ability setup.
        if (hero && Data != null && Data.HeroAbilities.TryGetValue(d.Id, out AbilityDef[]? defs))
            Abilities.SetupHero(this, i, defs);

        AcquireRange[i] = d.AcquireRange * Fix.One;
        AttackPhase[i] = 0;
        AttackTarget[i] = -1;
        NextAttack[i] = 0;
        ExtraTick[i] = -1;
        Target[i] = -1;
        AttackTick[i] = -1000;
        RespawnTick[i] = -1;
        BotShopTrip[i] = false;
        ExpireTick[i] = -1;
        Returning[i] = false;
        // Progress is measured from the spawn point and current tick, not from where the last
        // occupant stood.
        ProgressX[i] = X[i];
        ProgressY[i] = Y[i];
        ProgressTick[i] = Tick;
        Camp[i] = -1;
        Lane[i] = -1;
        Tier[i] = 0;
        WayIndex[i] = 0;
        HeroAggroTick[i] = -1000;
        BotBuilt[i] = 0;
        BotMode[i] = 9;
        BotTradeUntil[i] = -1;
        BotUpgrades[i] = 0;
        BotChasing[i] = false;
        BotAhead[i] = false;
        BotLastTick[i] = 0;
        BotWatchX[i] = X[i];
        BotWatchY[i] = Y[i];
        BotWatchTick[i] = Tick;
        BotSwitches[i] = 0;
        BotSeenModes[i] = 0;
        BotDroppedUntil[i] = -1;
        LastHurtTick[i] = -1000;
        LastHeroHitTick[i] = -1000;
        FightTick[i] = -1000;
        Mode[i] = ModeIdle;
        Order[i] = OrderNone;
        Flow[i] = null;
        return i;
    }
}
