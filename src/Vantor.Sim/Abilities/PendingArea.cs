namespace Vantor.Sim;

/// <summary>An area action waiting for its delay; the centre was fixed when it was started.</summary>
public struct PendingArea
{
    public ActionDef Action;
    public Ctx Ctx;
    public int Source;
    public int CenterX;
    public int CenterY;
    public int DueTick;
}
