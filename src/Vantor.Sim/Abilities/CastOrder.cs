namespace Vantor.Sim;

/// <summary>A cast waiting to start or in progress.</summary>
public struct CastOrder
{
    public int Slot;
    public int Target;
    public int PointX;
    public int PointY;
    public int DirX;
    public int DirY;
    public bool HasPoint;
}
