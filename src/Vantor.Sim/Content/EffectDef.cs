namespace Vantor.Sim;

/// <summary>A buff, debuff, passive or aura: duration, stacking, states, modifiers, triggers and combat chances.</summary>
public sealed class EffectDef
{
    public const int TagBuff = 1, TagDebuff = 2, TagPassive = 4;

    /// <summary>Trigger state per instance has room for this many triggers.</summary>
    public const int MaxTriggers = 4;

    public string Id = "";
    public string Name = "";
    public string ArtId = "";
    public int Index;
    public Expr? Duration;
    public Expr? FadeIn;
    public Expr? Absorb;
    public Expr? PeriodicInterval;
    public byte Stacking;
    public int MaxStacks = 1;
    public int Tags;
    public byte Dispel;
    public int States;
    public ModifierDef[] Modifiers = System.Array.Empty<ModifierDef>();
    public TriggerDef[] Triggers = System.Array.Empty<TriggerDef>();
    public int[] RemovedBy = System.Array.Empty<int>();
    public ActionDef[] PeriodicActions = ActionDef.None;
    public Expr? DeflectChance, DeflectFraction;
    public Expr? BlockChance, BlockAmount;
    public Expr? CritChance, CritMultiplier;
    public Expr? ExtraAttackChance, ExtraAttackDelay, ExtraAttackDamage;
    public bool PreventDeath;
    public bool CannotDie;

    /// <summary>Periodic harm of this effect is meant for its own source (a self-burn), not for the unit it is on.</summary>
    public bool SelfBurn;

    public bool Has(int tag) => (Tags & tag) != 0;

    public bool HasState(int s) => (States & (1 << s)) != 0;

    /// <summary>A copy whose triggers and modifiers are this definition's followed by the added ones.</summary>
    public EffectDef CloneWith(TriggerDef[] addTriggers, ModifierDef[] addModifiers)
    {
        var c = (EffectDef)MemberwiseClone();
        c.Triggers = Concat(Triggers, addTriggers);
        c.Modifiers = Concat(Modifiers, addModifiers);
        return c;
    }

    private static T[] Concat<T>(T[] a, T[] b)
    {
        if (b.Length == 0) return a;
        var r = new T[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }
}
