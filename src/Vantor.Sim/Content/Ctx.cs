/*
 * Carries by value the world, unit indices and inputs that Expr.Eval reads; WithTarget returns a
 * retargeted copy.
 */
namespace Vantor.Sim;

/// <summary>What an expression or action sees: owner, target, values, the triggering event and the aim.</summary>
public struct Ctx
{
    public World W;
    public int Owner;
    public int Target;
    public ValueSet Values;
    public long EvDamage, EvBurnedMana, EvHeal, EvRawDamage;
    public int EvSource, EvTarget;
    public bool HasPoint;
    public int PointX, PointY;
    public int DirX, DirY;
    public AbilityDef? Ability;
    public long Scale;
    public int ItemSlot;

    /// <summary>
    /// A negative target falls back to the owner: Make(w, 3, -1, null) targets unit 3. Event units
    /// start at -1, since 0 is a unit index.
    /// </summary>
    public static Ctx Make(World w, int owner, int target, ValueSet? values) => new()
    {
        W = w,
        Owner = owner,
        Target = target < 0 ? owner : target,
        Values = values ?? ValueSet.Empty,
        EvSource = -1,
        EvTarget = -1,
        Scale = 1_000_000,
    };

    public readonly Ctx WithTarget(int t)
    {
        var c = this;
        c.Target = t;
        return c;
    }
}
