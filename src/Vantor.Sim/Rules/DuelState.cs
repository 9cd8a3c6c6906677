namespace Vantor.Sim;

/// <summary>One running duel, shared by both duellists.</summary>
public sealed class DuelState
{
    public int Knight = -1;
    public int Foe = -1;
    public int EndTick;
    public long Reflect;
    public long ReflectHeal;
    public long WinDamage;
    public long LoseDamage;
    public long WinGold;

    /// <summary>The effect instances the duel applied; they end with it.</summary>
    public readonly List<EffectInstance> Effects = new();

    public int Other(int id) => id == Knight ? Foe : Knight;
}
