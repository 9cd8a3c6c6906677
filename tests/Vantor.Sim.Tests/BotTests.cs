/*
 * Checks how a bot picks its mode and acts on it, by placing units in a small world and reading
 * the decision back. Bot.Choose names the mode, Bot.Think also carries it out, and Bot.Step lets
 * the bot think just on its own ticks, which is why tests call ToThinkTick before it. Helpers such
 * as Safe, RallyPoint, MayChase and FarmTarget are also tested by themselves. What a bot remembers
 * between thoughts, such as its previous mode, trade window, chase start and stuck clock, lives in
 * World arrays and is preset here. Positions passed to the fixture are whole units, those in the
 * world are multiplied by U.
 */
using static Vantor.Sim.Tests.BotFixture;

namespace Vantor.Sim.Tests;

public class BotTests
{
    /// <summary>
    /// Low hit points, a nearly dead foe and an open trade window would each call for another mode,
    /// so the test shows that escaping a tower outranks retreat, kill and trade.
    /// </summary>
    [Fact]
    public void ATowerTargetingTheBotSendsItAwayFirstWhateverElseHolds()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int foe = f.Bot(1, 3200, 3000);
        f.SetHp(bot, 20);
        f.SetHp(foe, 5);
        // The last argument is the tower's target. The tower stands 600 units away, well inside
        // the 930 (700 + 90 + 40 + 100) that the final assertion asks for.
        int tower = f.Tower(1, 3600, 3000, bot);
        f.W.BotTradeUntil[bot] = f.W.Tick + 90;

        Assert.True(Bot.TargetedByTower(f.W, bot));
        Assert.Equal(Bot.EscapeTower, Bot.Choose(f.W, bot));
        // Even with creeps to tank, a tower shooting the bot makes its range unsafe.
        f.Creep(0, 3450, 2950);
        f.Creep(0, 3450, 3050);
        Assert.False(Bot.Safe(f.W, bot, f.W.X[bot], f.W.Y[bot]));

        f.ToThinkTick(bot);
        Bot.Step(f.W, bot);
        Assert.Equal(Bot.EscapeTower, f.W.BotMode[bot]);
        Assert.Equal(World.OrderMove, f.W.Order[bot]);
        // The escape point lies toward home and out of the tower's reach.
        int gx = f.W.GoalX[bot], gy = f.W.GoalY[bot];
        Assert.True(Dist(gx, gy, f.HomeX, f.HomeY) < Dist(f.W.X[bot], f.W.Y[bot], f.HomeX, f.HomeY));
        Assert.True(Bot.Safe(f.W, bot, gx, gy));
        Assert.True(Dist(gx, gy, f.W.X[tower], f.W.Y[tower]) > (700 + 90 + 40 + 100) * U);
    }

    /// <summary>
    /// Two creeps are enough for a healthy bot and one for a bot that is ahead. At 55 % the bot has
    /// to be ahead even with two creeps, and at 45 % that no longer helps. An idle tower is unsafe
    /// despite three creeps, as nothing keeps it from picking the bot.
    /// </summary>
    [Theory]
    // hp %, own creeps under the tower, tower shoots a creep (else idle), bot ahead, safe
    [InlineData(100, 2, true, false, true)]
    [InlineData(100, 1, true, false, false)]
    [InlineData(100, 1, true, true, true)]
    [InlineData(100, 0, true, true, false)]
    [InlineData(100, 3, false, false, false)]
    [InlineData(55, 2, true, false, false)]
    [InlineData(55, 2, true, true, true)]
    [InlineData(45, 2, true, true, false)]
    public void TowerRangeIsEnteredOnlyWithCreepsTankingAndEnoughHitPoints(int hp, int creeps, bool busy, bool ahead, bool safe)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int first = -1;
        for (int k = 0; k < creeps; k++)
        {
            int c = f.Creep(0, 3450, 2950 + 50 * k);
            if (first < 0) first = c;
        }
        // With no creep under the tower it still needs something to shoot, so that row tests
        // missing cover and not an idle tower. The decoy is about 1,750 units from the tower.
        int decoy = f.Creep(0, 4500, 4500);
        f.Tower(1, 3600, 3000, busy ? (first >= 0 ? first : decoy) : -1);
        f.SetHp(bot, hp);
        f.W.BotAhead[bot] = ahead;

        Assert.Equal(safe, Bot.Safe(f.W, bot, f.W.X[bot], f.W.Y[bot]));
        // Far outside the tower's reach nothing matters.
        Assert.True(Bot.Safe(f.W, bot, 1500 * U, 3000 * U));
    }

    /// <summary>
    /// The fountain counts as dangerous once Match.Enabled is set, so the same position is asked
    /// about before and after. The border itself is unsafe: 740 units is still inside, 741 is out.
    /// </summary>
    [Fact]
    public void TheEnemyFountainIsNeverSafeWithTheMatchRulesOn()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 5700, 6240);
        int fx = f.W.Map.CenterX(f.W.Match.Fountain[1]), fy = f.W.Map.CenterY(f.W.Match.Fountain[1]);
        Assert.True(Bot.Safe(f.W, bot, f.W.X[bot], f.W.Y[bot]));
        f.W.Match.Enabled = true;
        Assert.False(Bot.Safe(f.W, bot, f.W.X[bot], f.W.Y[bot]));
        // Danger radius: margin 100 + attack radius 600 + the bot's radius 40.
        Assert.False(Bot.Safe(f.W, bot, fx - 740 * U, fy));
        Assert.True(Bot.Safe(f.W, bot, fx - 741 * U, fy));
    }

    /// <summary>
    /// Both ends lie 1,000 units from the tower, beyond its 930, but the line between them runs
    /// through its centre. The second walk goes along x = 2000 and so keeps 1,000 units away.
    /// </summary>
    [Fact]
    public void APathThroughTowerRangeIsNotASafeReach()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 2000, 3000);
        f.Tower(1, 3000, 3000);
        // Both ends are outside the idle tower's reach, the straight line between them is not.
        Assert.True(Bot.Safe(f.W, bot, 4000 * U, 3000 * U));
        Assert.False(Bot.ReachSafe(f.W, bot, 4000 * U, 3000 * U));
        Assert.True(Bot.ReachSafe(f.W, bot, 2000 * U, 1000 * U));
    }

    /// <summary>
    /// The previous mode decides how much healing is enough. After mode 1 the bot stays until 100
    /// %, so 99 % is refused; after mode 2 it goes on at 85 % but stops to heal at 75 %. This
    /// memory keeps it from flickering around a single limit.
    /// </summary>
    [Theory]
    [InlineData(9, 50, Bot.Recover)]
    [InlineData(1, 50, Bot.Recover)]
    [InlineData(1, 99, Bot.Recover)]
    [InlineData(1, 100, Bot.Rally)]
    [InlineData(2, 75, Bot.Recover)]
    [InlineData(2, 85, Bot.Rally)]
    public void AtTheFountainTheBotRecoversUntilHealed(byte previous, int hp, byte expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 200, 200);
        f.W.BotMode[bot] = previous;
        f.SetHp(bot, hp);
        Assert.True(Bot.AtFountain(f.W, bot));
        Assert.Equal(expected, Bot.Choose(f.W, bot));
    }

    [Fact]
    public void ARetreatGoesOnUntilTheFountainAndRecoveringStandsStill()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.W.BotMode[bot] = Bot.Retreat;
        // Retreat is held by the previous mode and not by hit points; arriving at the fountain is
        // what ends it.
        Assert.Equal(Bot.Retreat, Bot.Choose(f.W, bot)); // full hit points, but not home yet

        f.W.X[bot] = f.HomeX;
        f.W.Y[bot] = f.HomeY;
        f.SetHp(bot, 60);
        // This order is there to be cancelled: without it the idle state checked below would hold
        // even if Recover did nothing.
        f.W.CmdMoveTo(bot, 1000 * U, 1000 * U);
        f.ToThinkTick(bot);
        Bot.Step(f.W, bot);
        Assert.Equal(Bot.Recover, f.W.BotMode[bot]);
        Assert.Equal(World.OrderNone, f.W.Order[bot]);
        Assert.Equal(World.ModeIdle, f.W.Mode[bot]);
    }

    [Fact]
    public void AHeroHittingTheBotOpensATradeWindowAndTheBotHitsBack()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int foe = f.Bot(1, 3300, 3000);
        f.ToThinkTick(bot);
        Assert.NotEqual(Bot.Trade, Bot.Choose(f.W, bot)); // even hit points: no reason to start one

        // A fresh hit reaches Step as a FightTick one tick back. Step opens the window before it
        // chooses, so the same call already trades.
        f.W.FightTick[bot] = f.W.Tick - 1;
        Bot.Step(f.W, bot);
        Assert.Equal(f.W.Tick + 90, f.W.BotTradeUntil[bot]);
        Assert.Equal(Bot.Trade, f.W.BotMode[bot]);
        Assert.Equal(World.OrderAttack, f.W.Order[bot]);
        Assert.Equal(foe, f.W.Target[bot]);
        Assert.True(f.W.BotChasing[bot]);
        // The chase start is the bot's own position at this moment, and MayChase measures the
        // leash from it.
        Assert.Equal(3000 * U, f.W.BotChaseX[bot]);
    }

    [Fact]
    public void NoTradeWhileEnemyCreepsReachTheStandPointUncovered()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.Bot(1, 3300, 3000);
        f.Creep(1, 3300, 3080);
        // The window stays open through both checks, so cover is what changes the answer: one
        // enemy creep reaching the stand point is enough to forbid the trade.
        f.W.BotTradeUntil[bot] = f.W.Tick + 90;
        Assert.NotEqual(Bot.Trade, Bot.Choose(f.W, bot));

        // Two own creeps near the stand point cover it.
        f.Creep(0, 3100, 2950);
        f.Creep(0, 3100, 3050);
        Assert.Equal(Bot.Trade, Bot.Choose(f.W, bot));
    }

    /// <summary>Enemy creeps hitting the bot: from two on it stops trading, and below 60 % it backs off behind its wave.</summary>
    [Theory]
    [InlineData(0, 55, Bot.Trade)]
    [InlineData(1, 55, Bot.Trade)]
    [InlineData(2, 55, Bot.Rally)]
    [InlineData(3, 75, Bot.Farm)]
    [InlineData(2, 25, Bot.Retreat)]
    public void CreepsHittingTheBotEndItsTradeAndWhenHurtSendItBehindItsWave(int creepsOnBot, int hp, byte expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.Bot(1, 3300, 3000);
        // These two creeps cover the stand point, so it is the number of attackers that ends the
        // trade and not missing cover.
        f.Creep(0, 3100, 2950);
        f.Creep(0, 3100, 3050);
        for (int k = 0; k < creepsOnBot; k++)
        {
            int c = f.Creep(1, 3400 + 40 * k, 3300);
            f.W.Target[c] = bot;
        }
        f.SetHp(bot, hp);
        // With the window open the bot would trade, as the first two rows show. Three attackers at
        // 75 % turn it to farming, two at 55 % send it to the rally, and at 25 % retreat comes
        // before either.
        f.W.BotTradeUntil[bot] = f.W.Tick + 90;
        Assert.Equal(expected, Bot.Choose(f.W, bot));
    }

    /// <summary>
    /// A bot held in place while something pulls it between two modes every other think: a creep to farm that comes
    /// and goes, or a tower that aims at it and away. After twenty seconds without a hit the loop is broken: the goal
    /// (farming) is left alone for a while and the bot settles on its rally; with no goal in the loop it goes home.
    /// Hitting something now and then is progress, and no loop is seen.
    /// </summary>
    [Theory]
    [InlineData("creep comes and goes", false, new[] { Bot.Rally })]
    [InlineData("tower aims and looks away", false, new[] { Bot.Retreat })]
    [InlineData("creep comes and goes", true, new[] { Bot.Farm, Bot.Rally })]
    public void ABotPulledBackAndForthWithoutGettingAnywhereBreaksTheLoop(string pull, bool hitting, byte[] after)
    {
        var f = new BotFixture();
        World w = f.W;
        int bot = f.Bot(0, 3000, 3000);
        int tower = f.Tower(1, 5000, 3000);
        // Without an AI of its own the tower keeps the target written below, so the test decides
        // when it aims at the bot.
        w.Ai[tower] = World.AiNone;
        int creep = f.Creep(1, 3800, 3000);
        int[] cover = { f.Creep(0, 3650, 2950), f.Creep(0, 3650, 3050) };
        bool farm = pull.StartsWith("creep");
        var before = new SortedSet<byte>();
        var later = new SortedSet<byte>();
        for (int t = 0; t < 26 * Fix.TicksPerSecond; t++)
        {
            // The pull changes after two think intervals, which gives the bot time for a thought
            // in either state. With 6 ticks between thoughts, ticks 0 to 11 are on and 12 to 23
            // are off.
            bool on = t / (2 * Bot.ThinkTicks) % 2 == 0;
            (w.X[creep], w.Y[creep]) = ((on && farm ? 3800 : 6000) * U, 3000 * U);
            if (!farm) w.Target[tower] = on ? bot : -1;
            // An attack stamped once a second counts as progress and keeps the twenty seconds from
            // running out.
            if (hitting && t % Fix.TicksPerSecond == 0) w.AttackTick[bot] = w.Tick;
            w.StepTick();
            // Nobody gets anywhere and nobody gets hurt.
            (w.X[bot], w.Y[bot]) = (3000 * U, 3000 * U);
            (w.X[cover[0]], w.Y[cover[0]], w.X[cover[1]], w.Y[cover[1]]) = (3650 * U, 2950 * U, 3650 * U, 3050 * U);
            // Hit points are refilled because lasting damage would bring in retreat for another
            // reason.
            foreach (int u in new[] { bot, creep, cover[0], cover[1] }) w.Hp[u] = w.MaxHp[u];
            // Seconds 15 to 21 are left out: the loop is broken around second 20, so both patterns
            // may show up there.
            if (t < 15 * Fix.TicksPerSecond) before.Add(w.BotMode[bot]);
            else if (t > 21 * Fix.TicksPerSecond) later.Add(w.BotMode[bot]);
        }
        // Before the loop is seen the bot really is pulled both ways; after it, it settles.
        Assert.Equal(farm ? new[] { Bot.Farm, Bot.Rally } : new[] { Bot.EscapeTower, Bot.Rally }, before);
        // In the tower case other modes may still turn up after the break, so the check asks just
        // that the bot did turn to Retreat.
        if (!farm) later.IntersectWith(after);
        Assert.Equal(after, later);
    }

    /// <summary>
    /// No trade window is open, so the hit points decide: a foe at 60 % is still a kill, one at 75
    /// % is worth a trade, and at 90 % the bot's lead is too small and it stays with the rally.
    /// </summary>
    [Theory]
    [InlineData(30, 100, Bot.Kill)]
    [InlineData(60, 100, Bot.Kill)]
    [InlineData(75, 100, Bot.Trade)]
    [InlineData(90, 100, Bot.Rally)]
    public void WeakFoesAreChasedAndWeakerOnesTraded(int foeHp, int ownHp, byte expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int foe = f.Bot(1, 3250, 3000);
        f.SetHp(foe, foeHp);
        f.SetHp(bot, ownHp);
        Assert.Equal(expected, Bot.Choose(f.W, bot));
    }

    /// <summary>
    /// A foe 900 units away whose ready poke (reach 1200) outreaches the bot's attack: alone, he is gone for even with
    /// the bot up to 30 % of its hit points behind; with his poke spent, his mana low, help alive or a bot that pokes
    /// as far, he is not.
    /// </summary>
    [Theory]
    [InlineData("ready", true)]
    [InlineData("bot behind", true)]
    [InlineData("bot far behind", false)]
    [InlineData("poke on cooldown", false)]
    [InlineData("mana low", false)]
    [InlineData("another foe alive", false)]
    [InlineData("bot pokes as far", false)]
    public void ALoneFoeWhoOutrangesTheBotIsGoneForAtEvenHitPoints(string situation, bool trade)
    {
        var f = new BotFixture();
        string[] kit = { "innate", "mend", "spear", "ult" };
        bool pokes = situation == "bot pokes as far";
        int bot = f.Bot(0, 3000, 3000, pokes ? kit : null);
        int foe = f.Bot(1, 3900, 3000, kit, ranged: true);
        AbilityInstance spear = AbilityFixture.Learn(f.W, foe, 2);
        if (pokes) AbilityFixture.Learn(f.W, bot, 2);
        switch (situation)
        {
            // The limit is inclusive: at 70 % against a full foe the bot is exactly 30 behind and
            // still trades, at 69 % it does not.
            case "bot behind": f.SetHp(bot, 70); break;
            case "bot far behind": f.SetHp(bot, 69); break;
            case "poke on cooldown": spear.ReadyTick = f.W.Tick + 100; break;
            case "mana low": f.W.Mana[foe] = f.W.MaxMana[foe] / 4; break;
            // This second foe is far away at 6,000 by 6,000; that he is alive is enough to call
            // off the trade.
            case "another foe alive": f.Bot(1, 6000, 6000); break;
        }
        Assert.Equal(trade, Bot.Choose(f.W, bot) == Bot.Trade);
    }

    /// <summary>
    /// The stored start counts just while a chase is on. The first row has a start of 0, far past
    /// the leash, yet the 500 units from bot to foe are measured instead. From 2300 to the foe at
    /// 3500 is 1,200 and allowed; from 2299 it is 1,201 and refused.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 2400, true)]
    [InlineData(true, 2300, true)]
    [InlineData(true, 2299, false)]
    [InlineData(true, 2000, false)]
    public void AChaseEndsAtTheLeash(bool chasing, int startX, bool may)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int foe = f.Bot(1, 3500, 3000);
        f.W.BotChasing[bot] = chasing;
        f.W.BotChaseX[bot] = startX * U;
        f.W.BotChaseY[bot] = 3000 * U;
        // The leash is 1200 units from where the chase began, or from the bot before it begins.
        Assert.Equal(may, Bot.MayChase(f.W, bot, foe));
    }

    /// <summary>
    /// The side comes from the clock at the moment of the side step. A start at tick 300 steps
    /// aside at 330, and 330 / 30 = 11 is odd, which gives +160. A start at 330 steps aside at 360,
    /// and 12 is even, which gives -160. Changing sides gives a bot another way out when the first
    /// is blocked too.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void AStuckBotSideStepsAlternatingEverySecond(int period, int side)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.W.Tick = 300 + 30 * period;
        Bot.Go(f.W, bot, 4000 * U, 3000 * U);
        Assert.Equal(World.OrderMove, f.W.Order[bot]);
        Assert.Equal(f.W.Tick, f.W.BotLastTick[bot]);

        // The first call started the stuck clock, and 29 ticks without movement are one short of
        // the 30 that trigger the side step.
        f.W.Tick += 29;
        Bot.Go(f.W, bot, 4000 * U, 3000 * U);
        Assert.Equal(4000 * U, f.W.GoalX[bot]); // not yet

        f.W.Tick += 1;
        Bot.Go(f.W, bot, 4000 * U, 3000 * U);
        Assert.Equal(3000 * U, f.W.GoalX[bot]);
        // Odd periods step to one side of the line, even ones to the other.
        Assert.Equal((3000 + (side == 1 ? 160 : -160)) * U, f.W.GoalY[bot]);
    }

    [Fact]
    public void ProgressResetsTheStuckClockAndAnArrivedBotStays()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        Bot.Go(f.W, bot, 4000 * U, 3000 * U);
        // Forty ticks are past the limit for a side step, but 25 units of movement count as
        // progress, so the goal stays and the clock starts again.
        f.W.Tick += 40;
        f.W.X[bot] += 25 * U;
        Bot.Go(f.W, bot, 4000 * U, 3000 * U);
        Assert.Equal(4000 * U, f.W.GoalX[bot]);
        Assert.Equal(f.W.Tick, f.W.BotLastTick[bot]);

        // The earlier order is cleared so that a new one would show. A goal 30 units away counts
        // as reached, and Go gives no order for it.
        f.W.Order[bot] = World.OrderNone;
        f.W.Mode[bot] = World.ModeIdle;
        Bot.Go(f.W, bot, f.W.X[bot] + 30 * U, f.W.Y[bot]);
        Assert.Equal(World.OrderNone, f.W.Order[bot]);
    }

    /// <summary>
    /// Compared with the first row, one value changes at a time: a hit 50 ticks ago, a home 2,400
    /// units away or a foe at 1,400 forbids the recall, while a foe at 1,600 is far enough.
    /// </summary>
    [Theory]
    // metres from home, ticks since hurt, enemy hero distance (0 = none), recall
    [InlineData(4000, 100, 0, true)]
    [InlineData(4000, 50, 0, false)]
    [InlineData(2400, 100, 0, false)]
    [InlineData(4000, 100, 1400, false)]
    [InlineData(4000, 100, 1600, true)]
    public void RecallStartsOnlyFarFromHomeUnhurtAndUnseen(int fromHome, int hurtAgo, int foeAt, bool recall)
    {
        var f = new BotFixture();
        int x = f.HomeX / U + fromHome;
        int bot = f.Bot(0, x, f.HomeY / U);
        int foe = foeAt > 0 ? f.Bot(1, x + foeAt, f.HomeY / U) : -1;
        f.W.Tick = 1000;
        f.W.LastHurtTick[bot] = 1000 - hurtAgo;
        Bot.DoRetreat(f.W, bot, foe);
        // RecallUntil is negative while no recall runs. A bot that may not recall walks home
        // instead, and one that recalls must have no move order.
        Assert.Equal(recall, f.W.RecallUntil[bot] >= 0);
        Assert.Equal(recall ? World.OrderNone : World.OrderMove, f.W.Order[bot]);
    }

    [Fact]
    public void ARecallingBotKeepsRecallingWhileRetreating()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 4000, 200);
        f.SetHp(bot, 20);
        f.ToThinkTick(bot);
        Bot.Step(f.W, bot);
        Assert.Equal(Bot.Retreat, f.W.BotMode[bot]);
        Assert.True(f.W.RecallUntil[bot] >= 0);
        int until = f.W.RecallUntil[bot];
        // One think interval later Step thinks again, and the end tick must not move: a recall
        // restarted by each thought would keep putting off its own end.
        f.W.Tick += Bot.ThinkTicks;
        Bot.Step(f.W, bot);
        Assert.Equal(until, f.W.RecallUntil[bot]);
    }

    [Fact]
    public void LevelUpFollowsTheSkillOrderAndFallsBackWhenItCannot()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, new[] { "innate", "mend", "spear", "ult" });
        // The order is looked up by the id of the hero's definition. An entry is the slot less
        // one, so { 1, 2, 0 } asks for slots 2, 3 and 1.
        f.D.BotSkillOrder[f.W.Def[bot]!.Id] = new[] { 1, 2, 0 };
        f.W.SkillPoints[bot] = 4;
        Bot.LevelUp(f.W, bot);
        // Entry 1 is slot 2; entry 2 (the ultimate) is not open at level 1, the fallback takes slot 1;
        // entry 0 is slot 1; past the order the fallback starts with the ultimate, then slot 1 again.
        Assert.Equal(3, Abilities.Of(f.W, bot, 1)!.Rank);
        Assert.Equal(1, Abilities.Of(f.W, bot, 2)!.Rank);
        Assert.Equal(0, Abilities.Of(f.W, bot, 3)!.Rank);
        Assert.Equal(4, f.W.BotUpgrades[bot]);
        Assert.Equal(0, f.W.SkillPoints[bot]);
    }

    /// <summary>
    /// LevelUp has to return with a point still in hand. Looping until SkillPoints reaches zero
    /// would not end here, since nothing is left to buy.
    /// </summary>
    [Fact]
    public void WithNothingLeftToLevelThePointIsKept()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.W.SkillPoints[bot] = 3;
        Bot.LevelUp(f.W, bot);
        // Only the attribute bonus can be taken, twice by the default balance.
        Assert.Equal(2, f.W.AttrBonusCount[bot]);
        Assert.Equal(1, f.W.SkillPoints[bot]);
        Assert.Equal(2, f.W.BotUpgrades[bot]);
    }

    /// <summary>
    /// In the second and third rows no creep is within the 44 of one hit, and the one with the
    /// fewest hit points is still chosen. In the ranged row 59 damage meets 59 hit points, which
    /// just kills.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 40, 30, 100 }, 1)]
    [InlineData(false, new[] { 60, 100, 50 }, 2)]
    [InlineData(false, new[] { 60, 100 }, 0)]
    [InlineData(true, new[] { 60, 59, 100 }, 1)]
    public void FarmingPicksTheWeakestCreepOneHitKills(bool ranged, int[] hps, int expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, ranged: ranged);
        // 50 damage against 12 armour: 44 per hit, 59 for a ranged bot.
        int first = -1;
        for (int k = 0; k < hps.Length; k++)
        {
            int c = f.Creep(1, 3300, 2900 + 100 * k);
            f.W.Hp[c] = hps[k];
            if (first < 0) first = c;
        }
        // Own creeps are spawned last because first + expected relies on the enemy creeps having
        // consecutive indices.
        for (int k = 0; k < 2; k++) f.Creep(0, 3150, 2950 + 100 * k);
        Assert.Equal(first + expected, Bot.FarmTarget(f.W, bot));
        Assert.Equal(Bot.Farm, Bot.Choose(f.W, bot));
    }

    /// <summary>
    /// The distance is a base plus a sway that follows the tick: 350 at tick 0 and 150 more at tick
    /// 45. Being ahead halves the base and leaves the sway alone, which gives 175 and 175 + 150 =
    /// 325.
    /// </summary>
    [Theory]
    [InlineData(0, false, 350)]
    [InlineData(45, false, 500)]
    [InlineData(0, true, 175)]
    [InlineData(45, true, 325)]
    public void TheBotRalliesBehindItsFrontCreepSwayingBackAndForth(int tick, bool ahead, int behind)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 1000, 1000);
        f.Creep(0, 3000, 3000);
        int front = f.Creep(0, 3500, 3500);
        // This creep is further out than the front one but on lane 1, so taking it would show that
        // the bot's lane was ignored.
        f.Creep(0, 3000, 5000, lane: 1);
        f.W.Lane[bot] = 0;
        f.W.Tick = tick;
        f.W.BotAhead[bot] = ahead;
        Bot.RallyPoint(f.W, bot, out int x, out int y);
        long d = Dist(x, y, f.W.X[front], f.W.Y[front]);
        // Integer rounding can shift the point slightly, hence three sub-units to either side.
        Assert.InRange(d, behind * U - 3, behind * U + 3);
        Assert.True(Dist(x, y, f.HomeX, f.HomeY) < Dist(f.W.X[front], f.W.Y[front], f.HomeX, f.HomeY));
    }

    [Fact]
    public void ARallyPointUnderAnEnemyTowerSlidesHome()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 1000, 1000);
        int front = f.Creep(0, 3500, 3500);
        // The tower is about 141 units from the front creep, so a point 350 behind that creep is
        // still within its 930-unit reach. The rally point has to move further home until Safe
        // accepts it.
        f.Tower(1, 3600, 3600);
        Bot.RallyPoint(f.W, bot, out int x, out int y);
        Assert.True(Bot.Safe(f.W, bot, x, y));
        Assert.True(Dist(x, y, f.W.X[front], f.W.Y[front]) > 350 * U);
    }

    [Fact]
    public void TheJungleIsLeftAloneWhileEnemyCreepsNearTheRallyPoint()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 1000, 1000);
        int own = f.Creep(0, 2000, 2000);
        var neutral = new UnitDef { Id = "wolf", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 30, MaxHp = 200, VisionRange = 400 };
        int a = f.W.Spawn(neutral, World.Neutral, 2500, 1500);
        int b = f.W.Spawn(neutral, World.Neutral, 2550, 1500);
        // The weaker neutral is second in the camp, so simply taking the first unit would fail.
        f.W.Hp[b] = 50;
        f.W.Camps.Add(new Camp { Side = 0, X = 2500 * U, Y = 1500 * U, Units = new[] { a, b } });
        // Camp holds an index into Camps, 0 for the camp just added.
        f.W.Camp[a] = f.W.Camp[b] = 0;
        f.W.Lane[bot] = 0;
        Assert.Equal(b, Bot.JungleTarget(f.W, bot));

        // A camp on the other side is refused. The side is put back afterwards so that the enemy
        // creep added below is the one reason left for a refusal.
        f.W.Camps[0].Side = 1;
        Assert.Equal(-1, Bot.JungleTarget(f.W, bot));
        f.W.Camps[0].Side = 0;

        f.Creep(1, 2800, 2800);
        Assert.Equal(-1, Bot.JungleTarget(f.W, bot));
        Assert.True(f.W.Alive[own]);
    }

    /// <summary>
    /// Two heroes share a lane's experience. The one a level's worth of experience ahead leaves the wave to its partner
    /// and takes a camp of its own side beside the lane, while the partner is there to hold it: not hurt, home or dead,
    /// not on another lane. The partner itself stays with the wave.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0, "in lane", Bot.Jungle)]
    [InlineData(4, 3, 100, "in lane", Bot.Rally)]
    [InlineData(3, 4, 0, "in lane", Bot.Rally)]
    [InlineData(5, 3, 0, "hurt", Bot.Rally)]
    [InlineData(5, 3, 0, "at home", Bot.Rally)]
    [InlineData(5, 3, 0, "dead", Bot.Rally)]
    [InlineData(5, 3, 0, "other lane", Bot.Rally)]
    [InlineData(5, 3, 0, "camp far", Bot.Rally)]
    public void AHeroALevelAheadOfItsLanePartnerLeavesItTheWaveForACampBesideTheLane(int level, int partnerLevel, int partnerXp,
        string partnerState, byte expected)
    {
        var f = new BotFixture();
        World w = f.W;
        int bot = f.Bot(0, 3000, 3000);
        int partner = f.Bot(0, 3100, 3100);
        w.Lane[bot] = w.Lane[partner] = 0;
        w.Level[bot] = level;
        w.Level[partner] = partnerLevel;
        // Experience within the level counts: level 4 against level 3 with 100 already gained is
        // less than a whole level ahead, so that bot stays with the wave.
        w.Xp[partner] = partnerXp;
        f.Creep(0, 3600, 3600);
        // An enemy creep near the wave: the lane needs defending, so no camp is taken otherwise.
        f.Creep(1, 4400, 4400);
        var wolf = new UnitDef { Id = "wolf", Kind = UnitDef.Creep, Ai = UnitDef.AiCamp, Radius = 30, MaxHp = 200, VisionRange = 400 };
        // The last five rows give the bot a lead of two levels, so the partner's state, or here
        // the distance of the camp, is what keeps it in lane.
        int campX = partnerState == "camp far" ? 5800 : 2500;
        int a = w.Spawn(wolf, World.Neutral, campX, 1200);
        w.Camps.Add(new Camp { Side = 0, X = campX * BotFixture.U, Y = 1200 * BotFixture.U, Units = new[] { a } });
        w.Camp[a] = 0;
        switch (partnerState)
        {
            case "hurt": f.SetHp(partner, 20); break;
            case "at home": w.X[partner] = f.HomeX; w.Y[partner] = f.HomeY; break;
            case "dead": w.Alive[partner] = false; break;
            case "other lane": w.Lane[partner] = 2; break;
        }
        Assert.Equal(expected, Bot.Choose(w, bot));
        // The same world is asked from the partner's side: if both left for a camp, nobody would
        // hold the wave.
        if (expected == Bot.Jungle) Assert.Equal(Bot.Rally, Bot.Choose(w, partner));
    }

    [Fact]
    public void ALoopThatComesBackSoonAfterItsDropEndedHasItsGoalLeftAloneLonger()
    {
        var f = new BotFixture();
        World w = f.W;
        int bot = f.Bot(0, 3000, 3000);
        // Modes are bit positions in the mask, so a mode's value has to stay below 32 for an int.
        // Drop picks the goal out of the loop's modes, here Push, and leaves Rally open as the
        // mode to settle on.
        int pushOrRally = (1 << Bot.Push) | (1 << Bot.Rally);
        Bot.Drop(w, bot, pushOrRally);
        Assert.Equal((Bot.Push, Bot.DropTicks), (w.BotDropped[bot], w.BotDroppedUntil[bot] - w.Tick));
        // One LoopTicks after the block ended still counts as the same loop coming back, so the
        // second block is six times as long.
        w.Tick = w.BotDroppedUntil[bot] + Bot.LoopTicks;
        Bot.Drop(w, bot, pushOrRally);
        Assert.Equal(6 * Bot.DropTicks, w.BotDroppedUntil[bot] - w.Tick);
        // Long after, or another goal: the short drop again.
        w.Tick = w.BotDroppedUntil[bot] + 3 * Bot.LoopTicks;
        Bot.Drop(w, bot, pushOrRally);
        Assert.Equal(Bot.DropTicks, w.BotDroppedUntil[bot] - w.Tick);
        // No time has passed since the last block ended, yet this one is short: the memory belongs
        // to the goal, and Farm was not the goal dropped before.
        w.Tick = w.BotDroppedUntil[bot];
        Bot.Drop(w, bot, (1 << Bot.Farm) | (1 << Bot.Rally));
        Assert.Equal((Bot.Farm, Bot.DropTicks), (w.BotDropped[bot], w.BotDroppedUntil[bot] - w.Tick));
    }

    /// <summary>Late in the match a team groups on the lane where the enemy has the fewest towers left, mid first on a
    /// tie and the side lanes in the order turned with the map; before that each bot keeps its own lane.</summary>
    [Theory]
    [InlineData(0, "3,3,3", 1)]
    [InlineData(0, "3,2,1", 2)]
    [InlineData(0, "1,3,1", 0)]
    [InlineData(1, "1,3,1", 2)]
    [InlineData(1, "0,0,0", 1)]
    public void LateInTheMatchTheTeamGroupsWhereTheEnemyHasFewestTowersLeft(int team, string towersLeft, int lane)
    {
        var f = new BotFixture();
        World w = f.W;
        w.Match.Enabled = true;
        // A limit of 100 seconds lets the test look one second before it and right at it.
        w.Balance.Set("bot_group_time", 100);
        int[] left = towersLeft.Split(',').Select(int.Parse).ToArray();
        for (int l = 0; l < 3; l++)
        {
            for (int t = 0; t < 2; t++) w.Match.Routes[t, l] = new LaneRoute(w.Map, new[] { w.Map.Index(10, 10 + 20 * l) });
            // The outer towers are the ones left out: with two left the loop starts at tier 2 and
            // adds tiers 2 and 3, and with none left it adds nothing.
            for (int tier = 4 - left[l]; tier <= 3; tier++)
                MatchRules.AddTower(w, f.Tower(1 - team, 1000 + 1000 * l, 1000 * tier), l, tier);
        }
        int bot = f.Bot(team, 3000, 3000);
        w.Lane[bot] = 0;
        w.Tick = 99 * Fix.TicksPerSecond;
        Assert.Equal(0, Bot.LaneOf(w, bot));
        w.Tick = 100 * Fix.TicksPerSecond;
        // In the tie of 1,3,1 team 0 goes to lane 0 and team 1 to lane 2, the mirrored order. The
        // bot's own lane is 0, so the other answers cannot come from it.
        Assert.Equal(lane, Bot.LaneOf(w, bot));
    }

    [Fact]
    public void BotsDecideTheSameWayTwice()
    {
        ulong Run()
        {
            var f = new BotFixture(9);
            int a = f.Bot(0, 3000, 3000, new[] { "innate", "mend", "spear", "ult" });
            int b = f.Bot(1, 3400, 3100, new[] { "innate", "mend", "spear", "ult" });
            for (int k = 0; k < 3; k++)
            {
                f.Creep(0, 3100, 2800 + 150 * k);
                f.Creep(1, 3350, 2800 + 150 * k);
            }
            ulong h = 0;
            for (int t = 0; t < 240; t++)
            {
                for (int i = 0; i < f.W.Count; i++)
                    if (f.W.Alive[i] && f.W.Ai[i] == World.AiBot) Bot.Step(f.W, i);
                f.W.StepTick();
                // Folding in the hash of each tick catches runs that drift apart and meet again,
                // which the final state would hide. The modes are packed as a × 16 + b, which
                // stays unambiguous while modes are below 16.
                h = World.Mix(h, f.W.Hash());
                h = World.Mix(h, (ulong)(f.W.BotMode[a] * 16 + f.W.BotMode[b]));
            }
            return h;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void WarmBotsThinkWithoutAllocating()
    {
        var f = new BotFixture(3);
        string[] kit = { "innate", "mend", "spear", "ult" };
        int a = f.Bot(0, 3000, 3000, kit);
        int b = f.Bot(1, 3500, 3100, kit, ranged: true);
        f.Bot(0, 2600, 3300, kit);
        for (int k = 0; k < 3; k++)
        {
            f.Creep(0, 3100, 2800 + 150 * k);
            f.Creep(1, 3400, 2800 + 150 * k);
        }
        f.Tower(1, 4200, 3600);
        // The camp's one unit is -1, so the search for a jungle target runs through a camp with
        // nothing in it.
        f.W.Camps.Add(new Camp { Side = 0, X = 2000 * U, Y = 2000 * U, Units = new[] { -1 } });
        f.W.SkillPoints[a] = f.W.SkillPoints[b] = 4;
        void Run()
        {
            for (int t = 0; t < 60; t++)
            {
                for (int i = 0; i < f.W.Count; i++)
                {
                    if (!f.W.Alive[i] || f.W.Ai[i] != World.AiBot) continue;
                    // Think is called directly and does not wait for the bot's think tick, so a
                    // living bot thinks on each of the 60 ticks.
                    Bot.Think(f.W, i);
                    // The hit points move between 20 and 99 % so that the thoughts pass through
                    // different modes. For index 0 they are 20 % at t = 0, 27 % at t = 1 and 97 %
                    // at t = 11.
                    f.W.Hp[i] = f.W.MaxHp[i] * (20 + (t * 7 + i * 13) % 80) / 100;
                }
                f.W.StepTick();
            }
        }
        Assert.Equal(0, Allocations.Least(Run));
    }

    /// <summary>
    /// The own creep walks lane 2 and does not count for lane 1. The fallback is the standing tower
    /// of the lowest tier, so tier 2 follows once tier 1 has fallen, and the point is the tower's
    /// own position with no offset.
    /// </summary>
    [Fact]
    public void WithoutOwnCreepsOnItsLaneTheBotRalliesAtItsNextTower()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 1000, 1000);
        f.W.Lane[bot] = 1;
        int t1 = f.Tower(0, 2500, 2500);
        int t2 = f.Tower(0, 1800, 1800);
        MatchRules.AddTower(f.W, t1, 1, 1);
        MatchRules.AddTower(f.W, t2, 1, 2);
        f.Creep(0, 4000, 4000, lane: 2);
        Bot.RallyPoint(f.W, bot, out int x, out int y);
        Assert.Equal((f.W.X[t1], f.W.Y[t1]), (x, y));

        f.W.Alive[t1] = false;
        Bot.RallyPoint(f.W, bot, out x, out y);
        Assert.Equal((f.W.X[t2], f.W.Y[t2]), (x, y));
    }

    /// <summary>
    /// A push needs two creeps at the tower and a tower busy with one of them; the second and third
    /// rows take away one of these each.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    public void TheBotPushesTheNextEnemyTowerOnlyBehindItsCreeps(int creeps, bool towerBusy, bool push)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        f.W.Lane[bot] = 0;
        int first = -1;
        for (int k = 0; k < creeps; k++)
        {
            int c = f.Creep(0, 3500, 3150 + 60 * k);
            if (first < 0) first = c;
        }
        int tower = f.Tower(1, 3800, 3400, towerBusy ? first : -1);
        MatchRules.AddTower(f.W, tower, 0, 1);
        int behind = f.Tower(1, 4800, 4400);
        MatchRules.AddTower(f.W, behind, 0, 2);
        Assert.Equal(tower, Bot.NextStructure(f.W, bot));
        Assert.Equal(push, Bot.PushReady(f.W, bot));
        // PushReady is the bare condition; Step then shows that it leads to the mode and to an
        // attack order on the right tower.
        f.ToThinkTick(bot);
        Bot.Step(f.W, bot);
        Assert.Equal(push, f.W.BotMode[bot] == Bot.Push);
        if (push)
        {
            Assert.Equal(World.OrderAttack, f.W.Order[bot]);
            Assert.Equal(tower, f.W.Target[bot]);
        }
        // The tower behind is locked while the first stands: it is no push target.
        f.W.Alive[tower] = false;
        Assert.Equal(behind, Bot.NextStructure(f.W, bot));
        // The front tower is revived because Locked depends on it standing.
        f.W.Alive[tower] = true;
        Assert.True(MatchRules.Locked(f.W, behind));
    }

    /// <summary>
    /// Slot 3, the ultimate, is not learned, so the search from the top passes it and takes slot 2.
    /// Level 19 is one short and has to leave TalentSlot at -1.
    /// </summary>
    [Fact]
    public void AtTheTalentLevelTheBotTakesTheFirstTalentFromTheUltimateDown()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, new[] { "innate", "mend", "spear", "ult" });
        AbilityFixture.Learn(f.W, bot, 2);
        f.W.Level[bot] = 19;
        f.ToThinkTick(bot);
        Bot.Think(f.W, bot);
        Assert.Equal(-1, f.W.TalentSlot[bot]);
        f.W.Level[bot] = 20;
        Bot.Think(f.W, bot);
        Assert.Equal(2, f.W.TalentSlot[bot]);
        Assert.True(Abilities.Of(f.W, bot, 2)!.TalentActive);
    }

    [Fact]
    public void TheFoeIsTheNearestAttackableHeroNotReincarnating()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int near = f.Bot(1, 3200, 3000);
        int far = f.Bot(1, 5000, 3000);
        // A hero of the bot's own team stands nearest, so a search that ignored teams would return
        // it.
        f.Bot(0, 3100, 3000);
        Assert.Equal(near, Bot.EnemyHero(f.W, bot));
        f.W.ReincarnateTick[near] = f.W.Tick + 30;
        Assert.Equal(far, Bot.EnemyHero(f.W, bot));
        // Reincarnation is cleared first, so that visibility is what excludes the near foe next.
        // The mask has one bit per team: 2 sets the bit of team 1 and leaves that of team 0 clear.
        f.W.ReincarnateTick[near] = -1;
        f.W.VisibleMask[near] = 2; // hidden from team 0
        Assert.Equal(far, Bot.EnemyHero(f.W, bot));
        f.W.Alive[far] = false;
        Assert.Equal(-1, Bot.EnemyHero(f.W, bot));
    }

    [Fact]
    public void BotsThinkOnTheirOwnSixthTicksAndNotWhileTaunted()
    {
        var f = new BotFixture();
        int a = f.Bot(0, 3000, 3000);
        int b = f.Bot(0, 3000, 3500);
        f.W.BotMode[a] = f.W.BotMode[b] = Bot.Kill; // a thought replaces it with Rally
        // A bot thinks when the tick plus its index is divisible by 6. On tick 12 - a that holds
        // for a, while b with the next index is one tick off. This spreads the thoughts over
        // several ticks.
        f.W.Tick = 12 - a;
        Bot.Step(f.W, a);
        Bot.Step(f.W, b);
        Assert.Equal(Bot.Rally, f.W.BotMode[a]);
        Assert.Equal(Bot.Kill, f.W.BotMode[b]);

        f.W.BotMode[b] = Bot.Kill;
        // This is b's own think tick, so the taunt is what holds the thought back. Step records
        // the hit before it gets that far.
        f.W.Tick = 12 - b;
        f.W.States[b] |= Rules.Taunt;
        f.W.FightTick[b] = f.W.Tick - 1;
        Bot.Step(f.W, b);
        Assert.Equal(Bot.Kill, f.W.BotMode[b]);
        Assert.Equal(f.W.Tick + 90, f.W.BotTradeUntil[b]); // the hit is still remembered
    }

    [Fact]
    public void OnAShopTripTheBotWalksToTheNearestSecretShopInRange()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int near = f.W.Map.Index(60, 50), far = f.W.Map.Index(10, 90);
        // The far shop is added first, so picking the first in the list would fail.
        f.W.Match.SecretShops.Add(far);
        f.W.Match.SecretShops.Add(near);
        Assert.Equal(near, Bot.SecretShop(f.W, bot));
        f.W.BotShopTrip[bot] = true;
        Assert.Equal(Bot.ShopTrip, Bot.Choose(f.W, bot));
        f.SetHp(bot, 45);
        Assert.NotEqual(Bot.ShopTrip, Bot.Choose(f.W, bot)); // not while low
        // The range is read from the balance; at 500 units neither shop is near enough, and -1
        // says so.
        f.W.Balance.Set("bot_secret_shop_range", 500);
        Assert.Equal(-1, Bot.SecretShop(f.W, bot));
    }

    [Fact]
    public void ASecretShopUnderAnEnemyTowerIsNoTripUntilTheTowerFalls()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000);
        int cellWorld = f.W.Map.CellSub / BotFixture.U;
        // The map is indexed by cell, so units are divided by the cell size. The tower is then set
        // on the centre of that cell, which need not be exactly 4500 by 3000.
        int shop = f.W.Map.Index(4500 / cellWorld, 3000 / cellWorld);
        f.W.Match.SecretShops.Add(shop);
        f.W.BotShopTrip[bot] = true;
        int tower = f.Tower(1, f.W.Map.CenterX(shop) / BotFixture.U, f.W.Map.CenterY(shop) / BotFixture.U);
        // The bot itself stands safely about 1,500 units away and SecretShop still finds the shop,
        // so it is Choose that weighs the danger at the goal.
        Assert.True(Bot.Safe(f.W, bot, f.W.X[bot], f.W.Y[bot]));
        Assert.Equal(shop, Bot.SecretShop(f.W, bot));
        Assert.NotEqual(Bot.ShopTrip, Bot.Choose(f.W, bot)); // walking there would only end in an escape
        f.W.Alive[tower] = false;
        Assert.Equal(Bot.ShopTrip, Bot.Choose(f.W, bot));
    }

    /// <summary>
    /// The pairs put the core about 320 units from home in five directions.
    /// </summary>
    [Theory]
    [InlineData(320, 0)]
    [InlineData(0, 320)]
    [InlineData(226, 226)]
    [InlineData(286, 143)]
    [InlineData(143, 286)]
    public void ABotWalkingHomeGoesRoundItsOwnCoreInsteadOfStayingPressedAgainstIt(int dx, int dy)
    {
        var f = new BotFixture();
        int hx = f.HomeX / BotFixture.U, hy = f.HomeY / BotFixture.U;
        var core = new UnitDef
        {
            Id = "core", Kind = UnitDef.Core, Radius = 160, MaxHp = 5000, VisionRange = 800, Immovable = true,
        };
        // The core straight between the bot and home, also on diagonals, where paths through cell centres run into it.
        f.W.Spawn(core, 0, hx + dx, hy + dy);
        // Multiplying before dividing keeps 7 / 4 from rounding down to 1. In the first row the
        // bot starts 560 units from home and 240 from the core's centre, 40 short of touching it
        // (160 + 40).
        int bot = f.Bot(0, hx + dx * 7 / 4, hy + dy * 7 / 4);
        // Retreat holds until the fountain is reached, so even a bot with full hit points keeps
        // walking home.
        f.W.BotMode[bot] = Bot.Retreat;
        bool home = false;
        for (int t = 0; t < 900 && !home; t++)
        {
            f.W.StepTick();
            home = Bot.AtFountain(f.W, bot);
        }
        Assert.True(home);
    }

    [Theory]
    [InlineData(0)]   // open ground: the point at full reach
    [InlineData(3)]   // trees where full reach ends: a point further in, on walkable ground
    [InlineData(6)]
    public void StandPointIsOnWalkableGroundEvenWhereFullReachEndsInTrees(int treeCells)
    {
        var f = new BotFixture();
        int tower = f.Tower(1, 4000, 3000);
        int bot = f.Bot(0, 2000, 3000, ranged: true);
        // Full reach between centres is both radii plus the attack range, in sub-units. The cast
        // on the first term makes the whole sum a long, so it cannot overflow an int.
        long reach = (long)f.W.Radius[bot] + f.W.Radius[tower] + f.W.AttackRange[bot];
        int fullX = (int)(f.W.X[tower] - reach);
        MapGrid m = f.W.Map;
        // The trees form a band seven cells high across the line from bot to tower, around the
        // point of full reach: 3 covers offsets of -1 to 1 cell, and 6 covers -3 to 2.
        for (int k = 0; k < treeCells; k++)
            for (int y = -3; y <= 3; y++)
                m.Flags[m.CellOf(fullX - (treeCells / 2 - k) * m.CellSub, f.W.Y[tower] + y * m.CellSub)] |= MapGrid.Blocked;

        Bot.StandPoint(f.W, bot, tower, out int sx, out int sy);
        Assert.True(Bot.Walkable(f.W, sx, sy));
        // The point gives way toward the tower, since further out the bot could not hit it; y
        // stays on the line between them.
        if (treeCells == 0) Assert.Equal(fullX, sx);
        else Assert.InRange(sx, fullX + 1, f.W.X[tower]);
        Assert.Equal(f.W.Y[tower], sy);
    }
}
