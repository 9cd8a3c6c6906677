/*
 * Holds the data of one ability as plain mutable fields with usable defaults, so a new instance is
 * a Q ability without a target, values or actions.
 */
namespace Vantor.Sim;

/// <summary>One hero or item ability: slot, targeting, hit rules, per-rank values, actions and talent.</summary>
public sealed class AbilityDef
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public string ArtId = "";
    public byte Slot = AbilitySlot.Q;
    /// <summary>
    /// The full name is needed because this field hides the type of the same name inside the class.
    /// </summary>
    public byte Targeting = Vantor.Sim.Targeting.NoTarget;
    public byte TargetTeam = Vantor.Sim.TargetTeam.Enemy;
    public bool HitsHeroes = true;
    public bool HitsCreeps = true;
    public bool HitsNeutrals = true;
    public bool HitsStructures;
    public bool PiercesMagicImmunity;
    public int[] ValueNames = System.Array.Empty<int>();
    public long[][] ValueRanks = System.Array.Empty<long[]>();
    public Expr? CastTime;
    public ActionDef[] OnCast = ActionDef.None;
    public ActionDef[] OnLearn = ActionDef.None;
    public TalentDef? Talent;
    public int[] BotUsages = System.Array.Empty<int>();
    public string[] BotConditions = System.Array.Empty<string>();

    /// <summary>
    /// Computed from Slot at each read, so changing Slot changes the rank count too.
    /// </summary>
    public int Ranks => Slot == AbilitySlot.R ? 3 : Slot == AbilitySlot.Item ? 1 : 5;
}
