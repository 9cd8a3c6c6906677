namespace Vantor.Sim;

/// <summary>One simulation event; reactions to it run in the trigger pass.</summary>
public struct GameEvent
{
    public int Type;
    public int Source;
    public int Target;
    public int Reason;
    public int Seq;
    public int Depth;
    public int Tick;
    public long Amount;
    public long Raw;
    public EffectInstance? Effect;
}
