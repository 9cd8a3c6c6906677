/*
 * Checks the recall, a timed wait that ends with the hero on its team's fountain. Recall.Start
 * drops the current order and sets RecallUntil, and Recall.Step, run once a tick, either finishes
 * the recall or cancels it. A RecallUntil of -1 means none is running, and events tell a finish
 * from a cancellation.
 */
namespace Vantor.Sim.Tests;

public class RecallTests
{
    private const long One = Fx.One;

    [Fact]
    public void A_recall_that_runs_its_time_puts_the_hero_on_its_fountain()
    {
        var f = new ItemFixture();
        int h = f.Hero(1);
        f.W.Order[h] = World.OrderMove;
        f.W.Mode[h] = World.ModePath;

        Recall.Start(f.W, h);
        Assert.Equal((World.OrderNone, World.ModeIdle, 0, 240), (f.W.Order[h], f.W.Mode[h], f.W.RecallStart[h], f.W.RecallUntil[h]));

        // Ticks 0 to 239 must leave the hero in place; only the step at tick 240 itself moves it.
        for (; f.W.Tick < 240; f.W.Tick++) Recall.Step(f.W);
        Assert.Equal(1000 * 1024, f.W.X[h]);
        Recall.Step(f.W);

        int fountain = f.W.Match.Fountain[1];
        Assert.Equal((f.W.Map.CenterX(fountain), f.W.Map.CenterY(fountain), -1), (f.W.X[h], f.W.Y[h], f.W.RecallUntil[h]));
        Assert.Equal(1, f.Count(Recall.Started, h, h));
        Assert.Equal(1, f.Count(Recall.Finished, h, h));
        Assert.Equal(0, f.Count(Recall.Cancelled));
    }

    [Theory]
    [InlineData("hit", true)]
    [InlineData("absorbed", false)]
    [InlineData("stun", true)]
    [InlineData("move", true)]
    [InlineData("death", true)]
    [InlineData("earlier hit", false)]
    public void What_breaks_a_recall(string what, bool cancelled)
    {
        var f = new ItemFixture();
        int h = f.Hero(0), foe = f.Hero(1, 1100, 1000);
        f.W.Tick = 10;
        // This hit falls before the start at tick 20, so it must not count against the recall.
        if (what == "earlier hit") f.Hit(foe, h, 50);
        f.W.Tick = 20;
        Recall.Start(f.W, h);
        f.W.Tick = 30;
        switch (what)
        {
            case "hit": f.Hit(foe, h, 1); break;
            case "absorbed":
                // The shield takes all 60 damage. Health stays at 600, and a hit that costs no
                // health leaves the recall running.
                f.Apply(h, "shield", h);
                f.Hit(foe, h, 60);
                break;
            case "stun": f.Apply(h, "stun", foe); break;
            case "move": f.W.CmdMoveTo(h, 500 * 1024, 500 * 1024); break;
            case "death": f.Hit(foe, h, 5000); break;
        }
        // At tick 30 the recall is far from its end at 260, so a negative RecallUntil can only
        // come from a cancellation.
        Recall.Step(f.W);

        Assert.Equal(cancelled, f.W.RecallUntil[h] < 0);
        Assert.Equal(cancelled ? 1 : 0, f.Count(Recall.Cancelled, h, h));
        if (what == "absorbed") Assert.Equal(600, f.W.Hp[h]);
    }

    [Fact]
    public void Only_a_commandable_hero_starts_a_recall()
    {
        var f = new ItemFixture();
        int h = f.Hero(0), foe = f.Hero(1, 1100, 1000);
        int creep = AbilityFixture.Creep(f.W, 0, 900, 900);
        // The taunt takes the hero out of its player's command, so its start is refused just as
        // the creep's is.
        f.Apply(h, "taunt", foe);

        Recall.Start(f.W, h);
        Recall.Start(f.W, creep);
        // The untaunted foe is the counter-check: the same request, sent as a command, does start.
        f.W.Issue(Command.Simple(Command.RecallStart, foe, 0));

        Assert.Equal((-1, -1), (f.W.RecallUntil[h], f.W.RecallUntil[creep]));
        Assert.True(f.W.RecallUntil[foe] > 0);
        f.W.Issue(Command.Simple(Command.RecallCancel, foe, 0));
        Assert.Equal(-1, f.W.RecallUntil[foe]);
        Assert.Equal(1, f.Count(Recall.Cancelled, foe, foe));
    }

    [Fact]
    public void In_the_full_tick_the_first_landed_attack_breaks_the_recall()
    {
        var f = new ItemFixture();
        int h = f.Hero(0, 1000, 1000), foe = f.Hero(1, 1100, 1000);
        // Without a controller the foe strikes only when ordered, not as soon as the recaller is in range.
        f.W.Ai[foe] = World.AiNone;
        f.W.Issue(Command.Simple(Command.RecallStart, h, 0));
        // Thirty quiet ticks show that an enemy standing close does not break the recall by
        // itself.
        for (int k = 0; k < 30; k++) f.W.StepTick();
        Assert.True(f.W.RecallUntil[h] > f.W.Tick);

        f.W.CmdAttack(foe, h);
        // The guard ends the wait after 120 ticks, so an attack that never lands fails the next
        // check.
        int guard = 0;
        while (f.W.Hp[h] == 600 && guard++ < 120) f.W.StepTick();

        Assert.True(f.W.Hp[h] < 600);
        Assert.Equal(-1, f.W.RecallUntil[h]);
        GameEvent c = CombatFixture.Only(f.W, Recall.Cancelled);
        // StepTick has already moved the clock on, so Tick - 1 means the recall broke in the very
        // tick the damage landed.
        Assert.Equal(f.W.Tick - 1, c.Tick);
    }
}
