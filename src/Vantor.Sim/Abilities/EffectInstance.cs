namespace Vantor.Sim;

/// <summary>One live application of an effect on one unit.</summary>
public sealed class EffectInstance
{
    public int Serial;
    public int Owner;
    public int Source = -1;
    public int SourceGen;
    public int SourceTeam = -1;
    public int ActiveTick = -1;
    public int Stacks = 1;
    public int StartTick;
    public int EndTick = -1;
    public int PeriodTicks;
    public int NextPeriodTick = -1;
    public int ItemSlot;
    public int AppliedSeq;
    public long AbsorbLeft = -1;
    public EffectDef? Def;
    public ValueSet Values = ValueSet.Empty;
    public readonly int[] TriggerReady = new int[4];
    public readonly int[] TriggerCount = new int[4];
}
