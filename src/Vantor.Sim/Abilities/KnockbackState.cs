namespace Vantor.Sim;

/// <summary>A push that moves a unit a fixed distance each tick until its end tick.</summary>
public struct KnockbackState
{
    public bool Active;
    public int DirX;
    public int DirY;
    public int PerTick;
    public int EndTick;
    public int Source;
}
