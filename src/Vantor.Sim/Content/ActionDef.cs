namespace Vantor.Sim;

/// <summary>One typed action of an ability, trigger, talent or zone. Only the keys of its type are read.</summary>
public sealed class ActionDef
{
    /// <summary>Shared by every empty action list.</summary>
    public static readonly ActionDef[] None = System.Array.Empty<ActionDef>();

    public const byte IfAny = 0, IfEnemy = 1, IfAlly = 2;

    public byte Type;
    public byte Target = ActionTarget.Target;
    public Expr? Amount, Duration, Radius, Length, Width, Angle, Delay, Falloff, Speed, Distance, Interval, Range,
        Pierce, Reflect, ReflectHeal, WinDamage, LoseDamage, WinGold;
    public EffectDef? Effect, Effect2;
    public ActionDef[] Actions = None;
    public byte DamageType, Shape, Level;
    public byte Slot = AbilitySlot.Q;
    public bool Reflected;
    public bool Amplified = true;
    public bool ExcludeTarget;
    public bool Untargetable = true;
    public bool OverTerrain;
    public string? Ward;
    public byte IfTarget;
    public bool AllyArea;
}
