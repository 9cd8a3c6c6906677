namespace Vantor.Sim;

/// <summary>A projectile flying in a straight line that hits the units in its path.</summary>
public struct SkillShotState
{
    public int Source;
    public int X;
    public int Y;
    public int DirX;
    public int DirY;
    public int Speed;
    public int MaxRange;
    public int Travelled;
    public int HalfWidth;
    public bool Pierce;
    public ActionDef[] Actions;
    public Ctx Ctx;
    /// <summary>Bit u mod 64 of mask u / 64 is set once slot u has been hit.</summary>
    public ulong Hit0, Hit1, Hit2, Hit3;
}
