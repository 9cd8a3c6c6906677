/*
 * Holds the int ids, made by Names.Id when the class initialises, that name the simulation's core
 * events and the reasons attached to them. They are runtime values, not constants, so they cannot
 * serve as switch case labels.
 */
namespace Vantor.Sim;

/// <summary>Name ids of the core event types and reasons.</summary>
public static class Ev
{
    public static readonly int AttackStarted = Names.Id("attack_started");
    public static readonly int ExtraAttack = Names.Id("extra_attack");
    public static readonly int AttackMissed = Names.Id("attack_missed");
    public static readonly int AttackDeflected = Names.Id("attack_deflected");
    public static readonly int AttackLanded = Names.Id("attack_landed");
    public static readonly int HeroAttackedHero = Names.Id("hero_attacked_hero");
    public static readonly int DamageTaken = Names.Id("damage_taken");
    public static readonly int UnitDied = Names.Id("unit_died");
    public static readonly int EffectApplied = Names.Id("effect_applied");
    public static readonly int EffectRemoved = Names.Id("effect_removed");
    public static readonly int EffectTriggered = Names.Id("effect_triggered");
    public static readonly int ManaBurned = Names.Id("mana_burned");
    public static readonly int Dispelled = Names.Id("dispelled");
    public static readonly int AbilityCast = Names.Id("ability_cast");
    public static readonly int AreaFired = Names.Id("area_fired");

    /// <summary>
    /// Reasons travel as an argument of an event: Effects.Remove emits EffectRemoved and passes on
    /// Expired, Depleted, Replaced or OwnerDied from its caller.
    /// </summary>
    public static readonly int Crit = Names.Id("crit");
    public static readonly int Reflected = Names.Id("reflected");
    public static readonly int Expired = Names.Id("expired");
    public static readonly int Depleted = Names.Id("depleted");
    public static readonly int RemovedByEvent = Names.Id("removed_by_event");
    /// <summary>
    /// Shares the id of the Dispelled event. Static fields initialise in textual order, so this
    /// must stay below Dispelled or it would copy 0.
    /// </summary>
    public static readonly int DispelledReason = Dispelled;
    public static readonly int OwnerDied = Names.Id("owner_died");
    public static readonly int Replaced = Names.Id("replaced");
    public static readonly int Removed = Names.Id("removed");
}
