namespace Vantor.Sim;

/// <summary>A lingering ground zone that runs its actions on the units inside at every pulse.</summary>
public struct ActiveZone
{
    public ActionDef Action;
    public Ctx Ctx;
    public int Source;
    public int CenterX;
    public int CenterY;
    public int Radius;
    public int EndTick;
    public int IntervalTicks;
    public int NextTick;
}
