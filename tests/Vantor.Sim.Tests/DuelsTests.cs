/*
 * Checks the duel between a knight and a foe, from Duels.Start through the per-tick Duels.Step to
 * its end by timeout or death. Both units point to one shared DuelState, which holds the pair, the
 * end tick and the effects to remove. The tests either set the world's tick by hand and call
 * single steps, or run the full StepTick loop. They also cover the damage reflected to the foe,
 * the lasting reward and penalty, and how a duel interrupts other activities.
 */
namespace Vantor.Sim.Tests;

public class DuelsTests
{
    private const long One = Fx.One;

    /// <summary>
    /// Starts the duel directly from the ability's first cast action, without a command, cast time
    /// or cost. The knight is on side 0 and the foe on side 1.
    /// </summary>
    private static (ItemFixture F, int Knight, int Foe) Duel()
    {
        var f = new ItemFixture();
        int k = f.Hero(0, 1000, 1000), foe = f.Hero(1, 1100, 1000);
        ActionDef a = f.D.Abilities["a_duel"].OnCast[0];
        Duels.Start(f.W, a, Ctx.Make(f.W, k, foe, null), k);
        return (f, k, foe);
    }

    /// <summary>
    /// Each side is ordered to attack the other and the foe no longer accepts commands. Both carry
    /// the duel mark, but only the knight has the oath.
    /// </summary>
    [Fact]
    public void A_duel_binds_both_units_to_attack_each_other_until_it_ends()
    {
        var (f, k, foe) = Duel();
        DuelState d = f.W.Duel[k]!;

        Assert.Same(d, f.W.Duel[foe]);
        Assert.Equal((k, foe, 90), (d.Knight, d.Foe, d.EndTick));
        Assert.Equal((World.OrderAttack, foe, World.OrderAttack, k), (f.W.Order[k], f.W.Target[k], f.W.Order[foe], f.W.Target[foe]));
        Assert.Equal((1, 1, 1), (f.FxCount(k, "duel_mark"), f.FxCount(foe, "duel_mark"), f.FxCount(k, "oath")));
        Assert.Equal(0, f.FxCount(foe, "oath"));
        Assert.Equal(1, f.Count(Duels.Started, k, foe));
        Assert.False(Rules.Commandable(f.W, foe));

        // Orders given meanwhile are put back the next tick; a second duel cannot start.
        f.W.Order[foe] = World.OrderNone;
        f.W.Tick = 1;
        Duels.Step(f.W);
        Assert.Equal((World.OrderAttack, k), (f.W.Order[foe], f.W.Target[foe]));
        // The third hero targets a knight who is already bound, so Start must refuse and leave no
        // state on the newcomer.
        int other = f.Hero(1, 1200, 1000);
        Duels.Start(f.W, f.D.Abilities["a_duel"].OnCast[0], Ctx.Make(f.W, other, k, null), other);
        Assert.Null(f.W.Duel[other]);
    }

    /// <summary>
    /// Both start at 600. The foe's attack of 100 reflects 50, and half of that heals the knight:
    /// 600 - 100 + 25 = 525 against 550. The knight's own attack and the foe's non-attack then cost
    /// 100 each with nothing sent back, giving 425 and 450.
    /// </summary>
    [Fact]
    public void The_foes_attacks_on_the_knight_reflect_a_share_that_heals_the_knight_and_not_the_other_way()
    {
        var (f, k, foe) = Duel();

        f.Hit(foe, k, 100, attack: true);
        Assert.Equal((500 + 25, 550), (f.W.Hp[k], f.W.Hp[foe]));
        GameEvent back = f.W.Events.Last(e => e.Type == Ev.DamageTaken);
        Assert.Equal((k, foe, 50 * One, Ev.Reflected), (back.Source, back.Target, back.Amount, back.Reason));

        f.Hit(k, foe, 100, attack: true);
        f.Hit(foe, k, 100);
        Assert.Equal((425, 450), (f.W.Hp[k], f.W.Hp[foe]));
    }

    /// <summary>
    /// The end tick is inclusive: the step at 89 keeps the duel and the step at 90 ends it. With no
    /// winner, the Ended event has -1 as its source and the knight as its target.
    /// </summary>
    [Fact]
    public void A_timeout_pays_nobody_changes_no_damage_and_ends_the_duel_effects()
    {
        var (f, k, foe) = Duel();
        int gold = f.W.Gold[k];
        f.W.Tick = 89;
        Duels.Step(f.W);
        Assert.NotNull(f.W.Duel[k]);
        f.W.Tick = 90;
        Duels.Step(f.W);

        Assert.Null(f.W.Duel[k]);
        Assert.Null(f.W.Duel[foe]);
        Assert.Equal((0L, 0L, gold), (f.W.DuelDamage[k], f.W.DuelDamage[foe], f.W.Gold[k]));
        Assert.Equal(0, f.FxCount(k, "duel_mark") + f.FxCount(foe, "duel_mark") + f.FxCount(k, "oath"));
        GameEvent end = CombatFixture.Only(f.W, Duels.Ended);
        Assert.Equal((-1, k, Duels.Timeout), (end.Source, end.Target, end.Reason));
        Assert.True(Rules.Commandable(f.W, foe));
    }

    /// <summary>
    /// Runs with either side winning, since reward and penalty do not depend on who cast the duel.
    /// The duel is over right after the lethal hit, with no call to Step in between.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_death_ends_the_duel_with_a_permanent_reward_and_penalty_that_outlive_death(bool knightWins)
    {
        var (f, k, foe) = Duel();
        int winner = knightWins ? k : foe, loser = knightWins ? foe : k;
        // Taken before the hit, as the bonus of 10 and the penalty of 4 are checked as differences
        // from these values.
        long winnerBase = f.Stat(winner, StatId.PhysicalDamage), loserBase = f.Stat(loser, StatId.PhysicalDamage);
        int gold = f.W.Gold[winner];

        f.Hit(winner, loser, 5000);

        Assert.False(f.W.Alive[loser]);
        Assert.Null(f.W.Duel[winner]);
        // The duel's reward comes on top of the bounty for the kill, here also the first blood.
        Balance b = f.W.Balance;
        int bounty = b.HeroKillGoldBase + b.HeroKillGoldPerLevel * f.W.Level[loser] + b.FirstBloodGold;
        Assert.Equal(gold + 100 + bounty, f.W.Gold[winner]);
        Assert.Equal((10 * One, -4 * One), (f.W.DuelDamage[winner], f.W.DuelDamage[loser]));
        Assert.Equal(winnerBase + 10 * One, f.Stat(winner, StatId.PhysicalDamage));
        Assert.Equal(loserBase - 4 * One, f.Stat(loser, StatId.PhysicalDamage));
        GameEvent end = CombatFixture.Only(f.W, Duels.Ended);
        Assert.Equal((winner, loser, Duels.Won), (end.Source, end.Target, end.Reason));

        // Adding 5 more raises the total to 15 within the same modifier. A second modifier from
        // that source would break the rule that a unit has a single permanent one.
        Duels.AddPermanent(f.W, winner, 5 * One);
        Assert.Equal(winnerBase + 15 * One, f.Stat(winner, StatId.PhysicalDamage));
        Assert.Single(f.W.Stat[winner]!.Modifiers, m => m.Source == Duels.PermanentSource);
    }

    /// <summary>
    /// Goes through a learned ability, an issued command and whole ticks, so casting and ordinary
    /// attacks take part as well. Damage must have reached the knight, yet the foe ends lower
    /// because of the reflection.
    /// </summary>
    [Fact]
    public void A_duel_cast_in_the_full_tick_fights_to_its_timeout_with_the_knight_ahead_by_the_reflection()
    {
        var f = new ItemFixture();
        int k = f.Hero(0, 1000, 1000, abilities: new[] { "a_duel" }), foe = f.Hero(1, 1100, 1000);
        AbilityFixture.Learn(f.W, k, 0);

        Assert.Equal((int)CastProblem.None, f.W.Issue(Command.Use(k, 0, foe, 0, 0, 0, 0)));
        // Caps the loop at 200 ticks, well beyond the duel's 90, so a duel that fails to end makes
        // the test fail instead of hang.
        int guard = 0;
        while (CombatFixture.Count(f.W, Duels.Ended) == 0 && guard++ < 200) f.W.StepTick();

        GameEvent end = CombatFixture.Only(f.W, Duels.Ended);
        Assert.Equal(Duels.Timeout, end.Reason);
        Assert.True(f.W.Hp[foe] < f.W.Hp[k], $"knight {f.W.Hp[k]}, foe {f.W.Hp[foe]}");
        Assert.True(f.W.Hp[k] < 600);
        Assert.Equal((0L, 0L), (f.W.DuelDamage[k], f.W.DuelDamage[foe]));
    }

    /// <summary>
    /// Each case changes one thing in a request that would otherwise reflect; "foe attack" leaves
    /// it as it is. The 80 raw sends back 40 with a heal share of 0.5, marked as reflected and as
    /// no attack, so it cannot reflect again.
    /// </summary>
    [Theory]
    [InlineData("foe attack", true)]
    [InlineData("foe spell", false)]
    [InlineData("foe magic attack", false)]
    [InlineData("reflected", false)]
    [InlineData("knight attack", false)]
    [InlineData("bystander attack", false)]
    [InlineData("reincarnating knight", false)]
    [InlineData("tiny", false)]
    public void Only_the_foes_physical_attacks_on_a_standing_knight_reflect(string hit, bool reflects)
    {
        var (f, k, foe) = Duel();
        int bystander = f.Hero(1, 1000, 1100);
        var r = new DamageRequest { Source = foe, Target = k, Raw = 80 * One, Type = DamageType.Physical, IsAttack = true };
        switch (hit)
        {
            case "foe spell": r.IsAttack = false; break;
            case "foe magic attack": r.Type = DamageType.Magic; break;
            case "reflected": r.Reflected = true; break;
            case "knight attack": (r.Source, r.Target) = (k, foe); break;
            case "bystander attack": r.Source = bystander; break;
            case "reincarnating knight": f.W.ReincarnateTick[k] = 50; break;
            // Half of the smallest raw amount leaves nothing to send back, so no request is made.
            case "tiny": r.Raw = 1; break;
        }

        Assert.Equal(reflects, Duels.ReflectFor(f.W, r, out DamageRequest back));
        if (reflects)
            Assert.Equal((k, foe, 40 * One, 500_000L, true, false), (back.Source, back.Target, back.Raw, back.HealSource, back.Reflected, back.IsAttack));
    }

    /// <summary>
    /// The foe is put in the middle of a recall and a cast at once. Start must clear both before
    /// the attack order takes hold, and the cancelled recall is reported with the foe as source and
    /// target.
    /// </summary>
    [Fact]
    public void Being_drawn_into_a_duel_breaks_off_a_cast_and_a_recall()
    {
        var f = new ItemFixture();
        int k = f.Hero(0, 1000, 1000), foe = f.Hero(1, 1100, 1000);
        Recall.Start(f.W, foe);
        f.W.Casting[foe] = true;
        f.W.Order[foe] = World.OrderCast;

        Duels.Start(f.W, f.D.Abilities["a_duel"].OnCast[0], Ctx.Make(f.W, k, foe, null), k);

        Assert.False(f.W.Casting[foe]);
        Assert.Equal((World.OrderAttack, k, -1), (f.W.Order[foe], f.W.Target[foe], f.W.RecallUntil[foe]));
        Assert.Equal(1, f.Count(Recall.Cancelled, foe, foe));
    }

    /// <summary>
    /// The second Finish names the other winner, so if it took effect the foe would no longer stand
    /// at exactly -4.
    /// </summary>
    [Fact]
    public void A_finished_duel_cannot_end_twice_and_the_next_duels_start_clean()
    {
        var (f, k, foe) = Duel();
        DuelState d = f.W.Duel[k]!;
        Duels.Finish(f.W, d, k);
        Duels.Finish(f.W, d, foe);
        Assert.Equal(1, f.Count(Duels.Ended));
        Assert.Equal(-4 * One, f.W.DuelDamage[foe]);

        int c = f.Hero(1, 1200, 1000), e = f.Hero(1, 1000, 1200);
        ActionDef duel = f.D.Abilities["a_duel"].OnCast[0];
        // The old foe and the old knight each enter a new duel at the same time, which would
        // expose state left over from the first one or shared between the two.
        Duels.Start(f.W, duel, Ctx.Make(f.W, c, foe, null), c);
        Duels.Start(f.W, duel, Ctx.Make(f.W, k, e, null), k);
        DuelState a = f.W.Duel[foe]!, b = f.W.Duel[e]!;

        Assert.NotSame(a, b);
        Assert.Equal((c, foe, k, e), (a.Knight, a.Foe, b.Knight, b.Foe));
        // The knight appears twice and the foe once, matching two marks and one oath. A leftover
        // effect would lengthen the list.
        Assert.Equal(new[] { c, foe, c }, a.Effects.Select(x => x.Owner).ToArray());
        Assert.Equal(new[] { k, e, k }, b.Effects.Select(x => x.Owner).ToArray());
    }

    /// <summary>
    /// Sets up a running duel, a taunt, a hero for recalls and a purchase of a limited item, so
    /// that each step has work to do while allocations are measured.
    /// </summary>
    [Fact]
    public void Warm_steps_of_duels_taunts_recalls_reincarnation_and_restock_allocate_nothing()
    {
        var (f, k, foe) = Duel();
        int taunted = f.Hero(0, 1000, 1200), taunter = f.Hero(1, 1100, 1200), home = f.Hero(0, 900, 900);
        f.Apply(taunted, "taunt", taunter);
        f.Buy(home, "limited");
        void Run()
        {
            for (int n = 0; n < 40; n++)
            {
                // Cycles through ticks 10 to 29, which stay below the duel's end at 90 so that it
                // does not time out during the measurement.
                f.W.Tick = 10 + n % 20;
                // Clears the previous recall so that the next Start begins a new one.
                f.W.RecallUntil[home] = -1;
                Recall.Start(f.W, home);
                f.W.ReincarnateTick[taunter] = f.W.Tick;
                Duels.Step(f.W);
                Taunts.Step(f.W);
                Recall.Step(f.W);
                Reincarnation.Step(f.W);
                Shop.Step(f.W);
                // Keeps the event list from growing over the iterations, which could itself
                // allocate.
                f.W.Events.Clear();
            }
        }
        Assert.Equal(0, Allocations.Least(Run));
        // Shows that the duel and the taunt were still active, so the zero was not measured on
        // steps with nothing to do.
        Assert.NotNull(f.W.Duel[k]);
        Assert.Equal((World.OrderAttack, taunter), (f.W.Order[taunted], f.W.Target[taunted]));
    }
}
