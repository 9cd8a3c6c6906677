/*
 * Boils an ability, effect or item down to one set of Deed flags, from which ArtBook picks an
 * icon's motifs, badge and glow. The Of overloads for abilities and effects start a fresh Reader,
 * which walks actions and effects in turn: an action leads to the effects it carries and its
 * nested actions, and an effect leads to its periodic and triggered actions. Flags pile up in the
 * Reader's Found until the walk ends. Stats take a shorter path through Stat, which effects and
 * items share.
 */
using Vantor.Sim;

namespace Vantor.Client.Art;

/// <summary>What an ability, effect or item does, read from its actions, effects and stats.</summary>
[Flags]
public enum Deed : ulong
{
    None = 0,
    /// <summary>
    /// Each deed has a bit of its own, 0 to 59, so sets join with | and are tested with &amp;. The
    /// UL suffix matters from bit 32 up: as an int, 1 &lt;&lt; 32 wraps round to 1, and
    /// Invulnerable would read as Damage.
    /// </summary>
    Damage = 1UL << 0, Physical = 1UL << 1, Magic = 1UL << 2, Pure = 1UL << 3,
    Projectile = 1UL << 4, Cone = 1UL << 5, Line = 1UL << 6, Circle = 1UL << 7, AroundSelf = 1UL << 8, Zone = 1UL << 9,
    Dash = 1UL << 10, Blink = 1UL << 11, Push = 1UL << 12, Duel = 1UL << 13, Ward = 1UL << 14, ManaBurn = 1UL << 15,
    Cleanse = 1UL << 16, Heal = 1UL << 17, Cooldown = 1UL << 18,
    Stun = 1UL << 19, Root = 1UL << 20, Slow = 1UL << 21, Hex = 1UL << 22, Silence = 1UL << 23, Disarm = 1UL << 24,
    Taunt = 1UL << 25, Reveal = 1UL << 26, Poison = 1UL << 27, Weaken = 1UL << 28, Blind = 1UL << 29,
    Vanish = 1UL << 30, Ghost = 1UL << 31, Invulnerable = 1UL << 32, MagicImmune = 1UL << 33,
    Shield = 1UL << 34, Block = 1UL << 35, Parry = 1UL << 36, Armor = 1UL << 37, Evasion = 1UL << 38,
    Crit = 1UL << 39, Multi = 1UL << 40, AttackSpeed = 1UL << 41, Haste = 1UL << 42, Might = 1UL << 43,
    Lifesteal = 1UL << 44, Vitality = 1UL << 45, Mana = 1UL << 46, Vision = 1UL << 47, Arcane = 1UL << 48,
    Resolve = 1UL << 49, Range = 1UL << 50, Accuracy = 1UL << 51, Undying = 1UL << 52, OnHit = 1UL << 53,
    Aura = 1UL << 54, Reflect = 1UL << 55, Strength = 1UL << 56, Agility = 1UL << 57, Intellect = 1UL << 58,
    Curse = 1UL << 59,
}

public static class Deeds
{
    /// <summary>
    /// One Reader serves both lists, so an effect reached from OnCast and again from OnLearn is
    /// read once.
    /// </summary>
    public static Deed Of(AbilityDef a)
    {
        var r = new Reader();
        r.Walk(a.OnCast, false);
        r.Walk(a.OnLearn, false);
        // Cleared only after both walks, since either may set it: a passive whose area is centred
        // on Self keeps Circle, and Aura if periodic, but not AroundSelf.
        if (a.Targeting == Targeting.Passive) r.Found &= ~Deed.AroundSelf;
        return r.Found;
    }

    public static Deed Of(EffectDef e)
    {
        var r = new Reader();
        r.Effect(e);
        return r.Found;
    }

    /// <summary>An item's stats, in the order it lists them, then what its ability does.</summary>
    public static Deed Of(ItemDef i) => StatsOf(i.Modifiers, false) | (i.Ability != null ? Of(i.Ability) : Deed.None);

    /// <summary>The deed of each modifier of an item or effect, in order (None where a stat says nothing).</summary>
    public static IEnumerable<Deed> Each(ModifierDef[] mods, bool hostile)
    {
        foreach (ModifierDef m in mods) yield return Stat(m.Stat, hostile);
    }

    /// <summary>
    /// Folding into flags loses order and repeats: two modifiers that both map to Might leave one
    /// bit. Each is the form that keeps them.
    /// </summary>
    private static Deed StatsOf(ModifierDef[] mods, bool hostile)
    {
        Deed d = Deed.None;
        foreach (Deed s in Each(mods, hostile)) d |= s;
        return d;
    }

    /// <summary>
    /// Only the stat's id and the hostile flag decide; a modifier's amount is not consulted.
    /// MovementSpeed gives Slow on an effect tagged as a debuff and Haste on any other effect or on
    /// an item, which always passes false.
    /// </summary>
    public static Deed Stat(int stat, bool hostile) => stat switch
    {
        StatId.Strength => Deed.Strength,
        StatId.Agility => Deed.Agility,
        StatId.Intelligence => Deed.Intellect,
        StatId.MovementSpeed => hostile ? Deed.Slow : Deed.Haste,
        StatId.AttackSpeed or StatId.AttackRate => hostile ? Deed.Slow : Deed.AttackSpeed,
        StatId.PhysicalArmor or StatId.MagicArmor or StatId.PhysicalDamageReduction or StatId.DamageTakenMultiplier
            => hostile ? Deed.Weaken : Deed.Armor,
        StatId.ArmorReduction or StatId.MagicArmorReduction => Deed.Weaken,
        StatId.DebuffAmplification => Deed.Curse,
        StatId.PhysicalDamage or StatId.MagicDamage or StatId.PureDamage => Deed.Might,
        StatId.MaxHp or StatId.HpRegen => Deed.Vitality,
        StatId.MaxMana or StatId.ManaRegen => Deed.Mana,
        StatId.VisionRange => Deed.Vision,
        StatId.Evasion => Deed.Evasion,
        StatId.Accuracy or StatId.PhysicalArmorPenetration => hostile ? Deed.Blind : Deed.Accuracy,
        StatId.CriticalChance or StatId.CriticalMultiplier => Deed.Crit,
        StatId.Lifesteal => Deed.Lifesteal,
        StatId.SpellAmplification => Deed.Arcane,
        StatId.CooldownReduction => Deed.Cooldown,
        StatId.StatusResistance => Deed.Resolve,
        StatId.AttackRange or StatId.CastRange => Deed.Range,
        StatId.HealReduction => Deed.Poison,
        _ => Deed.None,
    };

    private sealed class Reader
    {
        public Deed Found;
        /// <summary>
        /// Compares by reference, so it marks effect objects already visited, whatever equality
        /// EffectDef may define. It stops endless recursion when an effect's own actions lead back
        /// to it.
        /// </summary>
        private readonly HashSet<EffectDef> _seen = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Adds the deeds of a list of actions and everything nested in them. The periodic flag
        /// says the list repeats over time, which turns damage into Poison and an area into Aura as
        /// well.
        /// </summary>
        public void Walk(ActionDef[] acts, bool periodic)
        {
            foreach (ActionDef a in acts)
            {
                switch (a.Type)
                {
                    case ActionType.Damage:
                        // A damage type other than Physical or Magic counts as Pure. Periodic
                        // magic damage, for example, ends up as Damage, Magic and Poison together.
                        Found |= Deed.Damage | (a.DamageType switch { DamageType.Physical => Deed.Physical, DamageType.Magic => Deed.Magic, _ => Deed.Pure });
                        if (a.Reflected || a.Target == ActionTarget.EventSource) Found |= Deed.Reflect;
                        if (periodic) Found |= Deed.Poison;
                        break;
                    case ActionType.Area:
                        // Cone and Rect have deeds of their own; every other shape falls to
                        // Circle.
                        Found |= a.Shape switch { AreaShape.Cone => Deed.Cone, AreaShape.Rect => Deed.Line, _ => Deed.Circle };
                        if (a.Target == ActionTarget.Self) Found |= Deed.AroundSelf;
                        if (periodic) Found |= Deed.Aura;
                        break;
                    case ActionType.Heal: Found |= Deed.Heal; break;
                    case ActionType.ManaBurn: Found |= Deed.ManaBurn; break;
                    case ActionType.ModifyCooldown: Found |= Deed.Cooldown; break;
                    case ActionType.Dash: Found |= Deed.Dash; break;
                    case ActionType.Duel: Found |= Deed.Duel; break;
                    case ActionType.Zone: Found |= Deed.Zone; break;
                    case ActionType.Projectile: Found |= Deed.Projectile; break;
                    case ActionType.Purge or ActionType.Dispel: Found |= Deed.Cleanse; break;
                    case ActionType.Push: Found |= Deed.Push; break;
                    case ActionType.Teleport: Found |= Deed.Blink; break;
                    case ActionType.PlaceWard: Found |= Deed.Ward; break;
                }
                // Removing an effect is not doing what it does.
                if (a.Type != ActionType.RemoveEffect)
                {
                    if (a.Effect != null) Effect(a.Effect);
                    if (a.Effect2 != null) Effect(a.Effect2);
                }
                // Nested actions inherit the repetition, so damage inside a periodic area is still
                // Poison. Those under ApplyEffect do not, and the applied effect sets the flag
                // afresh for its own lists. Nested actions of RemoveEffect are walked too, as only
                // its effects are skipped.
                Walk(a.Actions, periodic && a.Type != ActionType.ApplyEffect);
            }
        }

        public void Effect(EffectDef e)
        {
            // Skipping a repeat loses nothing: what an effect adds depends on the effect alone,
            // not on the action that led here, and its flags are already in Found.
            if (!_seen.Add(e)) return;
            bool hostile = e.Has(EffectDef.TagDebuff);
            if (e.HasState((int)UnitState.Stunned)) Found |= Deed.Stun;
            if (e.HasState((int)UnitState.Rooted)) Found |= Deed.Root;
            // Hex stands in for the silence and disarm that come with it: an effect that is
            // Stunned, Hexed, Silenced and Disarmed yields just Stun and Hex from these states.
            if (e.HasState((int)UnitState.Hexed)) Found |= Deed.Hex;
            else if (e.HasState((int)UnitState.Silenced)) Found |= Deed.Silence;
            if (e.HasState((int)UnitState.Disarmed) && !e.HasState((int)UnitState.Hexed)) Found |= Deed.Disarm;
            if (e.HasState((int)UnitState.Taunted)) Found |= Deed.Taunt;
            if (e.HasState((int)UnitState.Revealed)) Found |= Deed.Reveal;
            if (e.HasState((int)UnitState.Invisible)) Found |= Deed.Vanish;
            if (e.HasState((int)UnitState.Ghost)) Found |= Deed.Ghost;
            if (e.HasState((int)UnitState.Invulnerable) || e.HasState((int)UnitState.Untargetable)) Found |= Deed.Invulnerable;
            if (e.HasState((int)UnitState.MagicImmune)) Found |= Deed.MagicImmune;
            Found |= StatsOf(e.Modifiers, hostile);
            if (e.Absorb != null) Found |= Deed.Shield;
            if (e.BlockChance != null) Found |= Deed.Block;
            if (e.DeflectChance != null) Found |= Deed.Parry;
            if (e.CritChance != null) Found |= Deed.Crit;
            if (e.ExtraAttackChance != null) Found |= Deed.Multi;
            if (e.PreventDeath || e.CannotDie) Found |= Deed.Undying;
            // This is where periodic first becomes true; the walks from OnCast, OnLearn and
            // triggers all start with false.
            Walk(e.PeriodicActions, true);
            foreach (TriggerDef t in e.Triggers)
            {
                // OnHit records the event itself, so it is set even when the trigger's actions add
                // no deed.
                if (t.Event == Ev.AttackLanded) Found |= Deed.OnHit;
                Walk(t.Actions, false);
            }
        }
    }
}
