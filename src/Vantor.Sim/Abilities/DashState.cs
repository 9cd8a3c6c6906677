namespace Vantor.Sim;

/// <summary>A unit's dash towards another unit.</summary>
public struct DashState
{
    public bool Active;
    public bool OverTerrain;
    public bool Untargetable;
    public int Target;
    /// <summary>Sub-units per tick.</summary>
    public int Speed;
    public int Source;
    public ActionDef[] Actions;
    public Ctx Ctx;
}
