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

    /// <summary>Seq of the event that reported its removal; 0 while it is on its owner.</summary>
    internal int RemovedSeq;

    /// <summary>Lists besides its owner's that hold it (a duel's, an ability's learned passives); a held instance is never reused.</summary>
    internal int Holders;
}
