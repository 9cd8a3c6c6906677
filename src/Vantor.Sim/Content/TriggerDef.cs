namespace Vantor.Sim;

/// <summary>Actions an effect runs when a game event matches.</summary>
public sealed class TriggerDef
{
    public const byte OwnerIsSource = 0, OwnerIsTarget = 1;

    public int Event;
    public byte Role;
    public Expr? Chance;
    public Expr? Cooldown;
    public Expr? Every;
    public int Condition;
    public int Group;
    public ActionDef[] Actions = ActionDef.None;
}
