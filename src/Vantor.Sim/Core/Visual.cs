/*
 * Plain value for one visual or sound cue, where Kind holds one of the byte constants and one set
 * of fields serves them all.
 */
namespace Vantor.Sim;

/// <summary>One thing a tick wants drawn or played.</summary>
public struct Visual
{
    public const byte Circle = 0, Rect = 1, Cone = 2, Damage = 3, Gold = 4, Death = 5, LevelUp = 6, Cast = 7, Heal = 8;

    public byte Kind;
    public int X;
    public int Y;
    public int DirX;
    public int DirY;
    public int Radius;
    public int Length;
    public int HalfWidth;
    public int Source;
    public int Target;
    public long Amount;
    public long Angle;
}
