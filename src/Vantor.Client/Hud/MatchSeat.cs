using Vantor.Sim;

namespace Vantor.Client.Hud;

/// <summary>The match the HUD shows and the player's hero in it, shared by the HUD and its panels.</summary>
public sealed class MatchSeat
{
    public World W = null!;
    public int Me;
    /// <summary>Issues a command; non-zero when the world accepted it.</summary>
    public Func<Command, int> Do = _ => 0;

    /// <summary>The hero has reached the talent level and not yet chosen one.</summary>
    public bool TalentReady()
        => W.TalentSlot[Me] < 0 && W.Level[Me] >= W.Balance.Get("talent_level") / 1_000_000;
}
