using Vantor.Client.Ui;
using Vantor.Sim;

namespace Vantor.Client.Hud;

/// <summary>A panel over the match the HUD shows, read from the player's seat.</summary>
public abstract class SeatPanel(Painter painter, MatchSeat seat) : Panel(painter)
{
    public readonly MatchSeat Seat = seat;
    protected World W => Seat.W;
    protected int Me => Seat.Me;
}
