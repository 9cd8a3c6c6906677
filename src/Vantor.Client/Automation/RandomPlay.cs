using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// The random play of the replay and online tests, one step every half second: a walk direction, a tapped
/// ability every 5th step, a level-up on step mod 9 = 3; the replay test also attacks on step mod 7 = 2 and buys
/// boots at step 10. Commands go where a player's would: offline to the world, online through the session.
/// </summary>
public sealed class RandomPlay(ulong seed, bool attackAndBuy)
{
    public const double StepSeconds = 0.5;

    private Pcg32 _rng = new(seed);

    public int Step { get; private set; }

    /// <summary>Commands given so far.</summary>
    public int Commands { get; private set; }

    public void Next(GameMain g)
    {
        World w = g.MatchWorld!;
        int me = g.MeSlot;
        Step++;
        int dx = _rng.Range(2049) - 1024, dy = _rng.Range(2049) - 1024;
        Give(g.Do(Command.Dir(me, dx, dy)));
        if (!w.Alive[me]) return;
        if (Step % 5 == 1)
        {
            g.Touch.Cast(1 + _rng.Range(3));
            Commands++;
        }
        if (attackAndBuy && Step % 7 == 2)
        {
            g.Touch.Attack(-1);
            Commands++;
        }
        if (Step % 9 == 3) Give(g.Do(Command.Simple(Command.LevelUp, me, 1 + _rng.Range(3))));
        if (attackAndBuy && Step == 10)
        {
            int boots = g.Data.Items.FindIndex(it => it.Id == "boots");
            if (boots >= 0) Give(g.Do(Command.Simple(Command.Buy, me, boots)));
        }
    }

    private void Give(int result)
    {
        if (result >= 0) Commands++;
    }
}
