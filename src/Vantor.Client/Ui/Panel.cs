using Vantor.Client.Text;

namespace Vantor.Client.Ui;

/// <summary>A screen or panel of the interface: it draws through the shared painter, in the painter's language.</summary>
public abstract class Panel(Painter painter)
{
    public readonly Painter P = painter;
    protected Loc Loc => P.Loc;
    protected float DesignWidth => P.DesignWidth;
}
