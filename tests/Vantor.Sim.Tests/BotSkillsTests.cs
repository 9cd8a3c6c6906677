/*
 * Checks which ability a bot casts, at whom and where, by setting up a small world by hand and
 * asking BotSkills for a decision. TryCast is the full path and leaves its choice in
 * World.PendingCast, which the tests read back. Wants, ConditionsHold, Check and AllyThreshold are
 * narrower questions, called directly so that one rule can be tested without the rest. A foe of -1
 * means there is no enemy hero. Modes, hit points, mana and ticks are written straight into the
 * world's arrays before the call.
 */
using static Vantor.Sim.Tests.BotFixture;

namespace Vantor.Sim.Tests;

public class BotSkillsTests
{
    private static readonly string[] Healer = { "innate", "mend", "spear", "ult" };

    /// <summary>
    /// Reach is settled before hit points are compared: an ally at 10 % loses to the bot's own 30 %
    /// from 3,000 units away but wins at 400. At 40 % the bot is above the threshold itself, so
    /// beside a full ally it casts nothing.
    /// </summary>
    [Theory]
    // own hp %, ally hp %, ally distance, expected target: 0 self, 1 ally, -1 nothing
    [InlineData(30, 10, 3000, 0)]
    [InlineData(30, 10, 400, 1)]
    [InlineData(10, 20, 400, 0)]
    [InlineData(40, 100, 400, -1)]
    [InlineData(40, 34, 400, 1)]
    public void SupportHealsTheWeakestHeroBelowTheThresholdTheBotItselfAlwaysInReach(int ownHp, int allyHp, int allyAt, int expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, Healer);
        int ally = f.Bot(0, 3000 + allyAt, 3000);
        AbilityFixture.Learn(f.W, bot, 1);
        f.SetHp(bot, ownHp);
        f.SetHp(ally, allyHp);

        bool cast = BotSkills.TryCast(f.W, bot, -1);
        Assert.Equal(expected >= 0, cast);
        if (!cast) return;
        Assert.Equal(World.OrderCast, f.W.Order[bot]);
        Assert.Equal(1, f.W.PendingCast[bot].Slot);
        Assert.Equal(expected == 0 ? bot : ally, f.W.PendingCast[bot].Target);
    }

    /// <summary>
    /// Thresholds are in millionths, so 350,000 is 35 %. The second row takes the first name
    /// although the other is stricter, and an empty list falls back to 600,000.
    /// </summary>
    [Theory]
    [InlineData("[\"ally_hp_below_35\"]", 350_000)]
    [InlineData("[\"ally_hp_below_80\", \"ally_hp_below_35\"]", 800_000)]
    [InlineData("[\"ally_hp_below_60\"]", 600_000)]
    [InlineData("[]", 600_000)]
    public void TheFirstNamedAllyThresholdWins(string conditions, long expected)
    {
        GameData d = AbilityFixture.Content("[]", "[{\"id\": \"h\", \"targeting\": 2, \"bot_usages\": [7], \"bot_conditions\": " + conditions + "}]");
        Assert.Equal(expected, BotSkills.AllyThreshold(new AbilityInstance(d.Abilities["h"])));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ASkillShotLeadsARunningHeroBySixTicksAndLandsWithin25Units(ulong seed)
    {
        var f = new BotFixture(seed);
        int bot = f.Bot(0, 2500, 3000, Healer);
        int foe = f.Bot(1, 3000, 3000);
        AbilityFixture.Learn(f.W, bot, 2);
        f.W.CmdMoveTo(foe, 3000 * U, 5000 * U);
        // No tick runs after the order, so the facing is written by hand: (0, 1024) points along
        // +y, the way the foe is sent.
        f.W.FaceX[foe] = 0;
        f.W.FaceY[foe] = 1024;
        int step = f.W.Step[foe];
        // A step of zero would make the expected lead zero, and the test could pass without any
        // leading.
        Assert.True(step > 0);

        Assert.True(BotSkills.TryCast(f.W, bot, foe));
        CastOrder c = f.W.PendingCast[bot];
        Assert.Equal(2, c.Slot);
        Assert.True(c.HasPoint);
        // The foe runs along y, so x carries just the jitter and y six steps plus jitter. The
        // upper bound is one less because the jitter range is half open.
        Assert.InRange(c.PointX - 3000 * U, -25 * U, 25 * U - 1);
        Assert.InRange(c.PointY - (3000 * U + 6 * step), -25 * U, 25 * U - 1);
        Assert.Equal(c.PointX - f.W.X[bot], c.DirX);
        Assert.Equal(c.PointY - f.W.Y[bot], c.DirY);
    }

    [Fact]
    public void AStandingHeroIsAimedAtWhereItStandsAndTheJitterComesFromTheWorldGenerator()
    {
        var f = new BotFixture(5);
        int bot = f.Bot(0, 2500, 3000, new[] { "innate", "mend", "lance", "ult" });
        int foe = f.Bot(1, 3000, 3000);
        AbilityFixture.Learn(f.W, bot, 2);
        // Drawing from the copy predicts the jitter, provided the assignment leaves the world's
        // own generator untouched. The x offset is drawn before y, and a draw below 51,200 less
        // 25,600 gives -25,600 to 25,599.
        Pcg32 copy = f.W.Rng;
        int jx = copy.Range(51_200) - 25_600, jy = copy.Range(51_200) - 25_600;

        Assert.True(BotSkills.TryCast(f.W, bot, foe));
        CastOrder c = f.W.PendingCast[bot];
        Assert.False(c.HasPoint); // a direction ability passes only the direction
        Assert.Equal(500 * U + jx, c.DirX);
        Assert.Equal(jy, c.DirY);
        // Equal states show that the cast drew as many random numbers as the two above; an extra
        // draw would shift whatever is drawn next.
        Assert.Equal(copy.State, f.W.Rng.State);
    }

    [Theory]
    // usage, expected: the point is on the foe (within the aim's jitter) or on the own fountain
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void ABlinkToEngageAimsAtTheFoeAndOneToEscapeTowardHome(int usage, bool atFoe)
    {
        GameData d = AbilityFixture.Content("[]", "[{\"id\": \"blink\", \"slot\": 1, \"targeting\": 3, \"target_team\": 2, \"values\": {\"cast_range\": [800]}, \"on_cast\": [{\"_class\": \"teleport_action\", \"target\": 0, \"distance\": 800}], \"bot_usages\": [" + usage + "]}]");
        World w = AbilityFixture.World(d, 100, 100);
        w.Match.Fountain[0] = w.Map.Index(2, 2);
        int bot = AbilityFixture.Hero(w, 0, 3000, 3000, new[] { "blink", "blink", "blink", "blink" });
        int foe = AbilityFixture.Hero(w, 1, 3500, 3000);
        w.Ai[bot] = World.AiBot;
        // The mode has to suit the usage: the same blink is judged as an engage while trading and
        // as an escape while retreating.
        w.BotMode[bot] = usage == 3 ? Bot.Trade : Bot.Retreat;
        AbilityFixture.Learn(w, bot, 1);

        Assert.True(BotSkills.TryCast(w, bot, foe));
        CastOrder c = w.PendingCast[bot];
        Assert.Equal(1, c.Slot);
        int x = atFoe ? w.X[foe] : w.Map.CenterX(w.Match.Fountain[0]);
        int y = atFoe ? w.Y[foe] : w.Map.CenterY(w.Match.Fountain[0]);
        Assert.InRange(c.PointX - x, -25 * 1024, 25 * 1024);
        Assert.InRange(c.PointY - y, -25 * 1024, 25 * 1024);
    }

    /// <summary>
    /// The middle row alone meets both demands: 50 % is under the 80 % of the condition, and there
    /// is a debuff to remove.
    /// </summary>
    [Theory]
    // ally hp %, ally carries a debuff, cast
    [InlineData(50, false, false)]
    [InlineData(50, true, true)]
    [InlineData(90, true, false)]
    public void ASupportDispelGoesOnlyToAnAllyWithSomethingToRemove(int allyHp, bool debuffed, bool cast)
    {
        GameData d = AbilityFixture.Content(BotFixture.EffectsJson, """
            [
              {"id": "cleanse", "slot": 1, "targeting": 2, "target_team": 1, "values": {"cast_range": [700]},
               "on_cast": [{"_class": "dispel_action", "level": 0}], "bot_usages": [7], "bot_conditions": ["ally_hp_below_80"]}
            ]
            """);
        World w = AbilityFixture.World(d, 100, 100);
        int bot = AbilityFixture.Hero(w, 0, 3000, 3000, new[] { "cleanse", "cleanse", "cleanse", "cleanse" });
        int ally = AbilityFixture.Hero(w, 0, 3300, 3000);
        int foe = AbilityFixture.Hero(w, 1, 4000, 3000);
        w.Ai[bot] = World.AiBot;
        AbilityFixture.Learn(w, bot, 1);
        w.Hp[ally] = w.MaxHp[ally] * allyHp / 100;
        if (debuffed) Effects.Apply(w, ally, d.Effects["slow"], foe, null, -1, 0, false);

        Assert.Equal(cast, BotSkills.TryCast(w, bot, -1));
        if (cast) Assert.Equal(ally, w.PendingCast[bot].Target);
    }

    /// <summary>
    /// Wants is asked directly, so nothing is cast and the mana stays as set. The bar lies above 39
    /// % and no higher than 40 % of maximum mana.
    /// </summary>
    [Fact]
    public void PokingWaitsForManaAndStopsWhileRetreating()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 2500, 3000, Healer);
        int foe = f.Bot(1, 3000, 3000);
        AbilityInstance a = AbilityFixture.Learn(f.W, bot, 2);
        f.W.Mana[bot] = f.W.MaxMana[bot] * 39 / 100;
        Assert.False(BotSkills.Wants(f.W, bot, a, BotSkills.Poke, foe));
        f.W.Mana[bot] = f.W.MaxMana[bot] * 40 / 100;
        Assert.True(BotSkills.Wants(f.W, bot, a, BotSkills.Poke, foe));
        f.W.BotMode[bot] = Bot.Retreat;
        Assert.False(BotSkills.Wants(f.W, bot, a, BotSkills.Poke, foe));
        f.W.BotMode[bot] = Bot.Farm;
        // The centres are 1,300 apart; less two radii of 40 that leaves 1,220, just out of reach.
        f.W.X[foe] = 3800 * U; // reach 1200 edge to edge
        Assert.False(BotSkills.Wants(f.W, bot, a, BotSkills.Poke, foe));
    }

    /// <summary>
    /// For split, usage 0 follows the foe's distance and usage 1 the bot's hit points. For gated
    /// both usages answer alike, since conditions that differ in number from the usages bind the
    /// ability as a whole.
    /// </summary>
    [Theory]
    // ability, usage index, foe distance, own hp %, holds
    [InlineData("split", 0, 300, 100, true)]
    [InlineData("split", 0, 500, 20, false)]
    [InlineData("split", 1, 500, 20, true)]
    [InlineData("split", 1, 300, 100, false)]
    [InlineData("gated", 0, 300, 100, true)]
    [InlineData("gated", 1, 300, 100, true)]
    [InlineData("gated", 1, 500, 20, false)]
    public void ConditionsTieToTheirUsageOnlyWhenTheyMatchInNumber(string id, int index, int foeAt, int hp, bool holds)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, new[] { "innate", "mend", "spear", id });
        int foe = f.Bot(1, 3000 + foeAt, 3000);
        f.SetHp(bot, hp);
        AbilityInstance a = Abilities.Of(f.W, bot, 3)!;
        Assert.Equal(holds, BotSkills.ConditionsHold(f.W, bot, a, index, foe));
    }

    /// <summary>
    /// The borders matter: 30 % is not below 30, and 190 still counts as inside 150 + 40. The foe's
    /// 240 hit points exceed 180, which is 90 % of the spear's 200. An unknown name gives false, so
    /// a misspelt condition holds the ability back.
    /// </summary>
    [Theory]
    // condition, own hp %, foe distance, holds
    [InlineData("hp_below_30", 29, 400, true)]
    [InlineData("hp_below_30", 30, 400, false)]
    [InlineData("hp_below_70", 69, 400, true)]
    [InlineData("target_hp_below_50", 100, 400, true)]
    [InlineData("enemy_hp_below_damage", 100, 400, false)]
    [InlineData("enemy_hero_in_radius", 100, 400, false)]
    [InlineData("enemy_hero_in_radius", 100, 190, true)]
    [InlineData("enemy_hero_too_close", 100, 400, false)]
    [InlineData("enemy_hero_too_close", 100, 349, true)]
    [InlineData("hits_multiple", 100, 400, true)]
    [InlineData("hits_multiple", 100, 1000, false)]
    [InlineData("before_engage", 100, 400, false)]
    [InlineData("predict_position", 100, 400, true)]
    [InlineData("no_such_condition", 100, 400, false)]
    public void ConditionsReadTheBotAndTheFoe(string name, int hp, int foeAt, bool expected)
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, Healer);
        int foe = f.Bot(1, 3000 + foeAt, 3000);
        f.Creep(1, 3450, 3050); // 71 from the foe at 400, 552 from the foe at 1000
        f.SetHp(bot, hp);
        f.SetHp(foe, 40); // 240 hit points, the spear deals 200
        AbilityInstance a = Abilities.Of(f.W, bot, 2)!; // radius 150, plus the foe's 40
        Assert.Equal(expected, BotSkills.Check(f.W, bot, a, name, foe));
        // Without a foe, a condition about the target must be false and must not index the arrays
        // with -1.
        Assert.False(BotSkills.Check(f.W, bot, a, "target_hp_below_50", -1));
    }

    [Fact]
    public void BeforeEngagingMeansTradingFromOutsideAttackReach()
    {
        var f = new BotFixture();
        int bot = f.Bot(0, 3000, 3000, Healer);
        int foe = f.Bot(1, 3300, 3000);
        AbilityInstance a = Abilities.Of(f.W, bot, 2)!;
        f.W.BotMode[bot] = Bot.Trade;
        Assert.True(BotSkills.Check(f.W, bot, a, "preparing_engage", foe)); // 300 > 40 + 40 + 150
        // 230 equals 40 + 40 + 150 and the comparison is strict, so this foe counts as within
        // attack reach.
        f.W.X[foe] = 3230 * U;
        Assert.False(BotSkills.Check(f.W, bot, a, "preparing_engage", foe));
        f.SetHp(foe, 30);
        Assert.True(BotSkills.Check(f.W, bot, a, "enemy_hp_below_damage", foe)); // 180 ≤ 90 % of 200
    }

    /// <summary>
    /// Usage 5 answers to recent damage, so LastHurtTick switches it on. The innate is learned and
    /// has the same usage, yet slot 1 is chosen: slot 0 is passed over, not refused by a condition.
    /// Once slot 3 is learned, it comes ahead of slot 1.
    /// </summary>
    [Fact]
    public void TheUltimateIsTriedFirstAndTheInnateNever()
    {
        GameData d = AbilityFixture.Content(BotFixture.EffectsJson, """
            [
              {"id": "i", "slot": 0, "targeting": 1, "bot_usages": [5]},
              {"id": "q", "slot": 1, "targeting": 1, "bot_usages": [5]},
              {"id": "w", "slot": 2, "targeting": 1},
              {"id": "r", "slot": 3, "targeting": 1, "values": {"cooldown": [30]}, "bot_usages": [5]}
            ]
            """);
        World w = AbilityFixture.World(d, 100, 100);
        int bot = AbilityFixture.Hero(w, 0, 3000, 3000, new[] { "i", "q", "w", "r" });
        w.Level[bot] = 6;
        AbilityFixture.Learn(w, bot, 0);
        AbilityFixture.Learn(w, bot, 1);
        w.Tick = 100;
        Assert.False(BotSkills.TryCast(w, bot, -1)); // not hurt lately
        w.LastHurtTick[bot] = 90;
        Assert.True(BotSkills.TryCast(w, bot, -1));
        Assert.Equal(1, w.PendingCast[bot].Slot);
        AbilityFixture.Learn(w, bot, 3);
        Assert.True(BotSkills.TryCast(w, bot, -1));
        Assert.Equal(3, w.PendingCast[bot].Slot);
        w.Casting[bot] = true;
        Assert.False(BotSkills.TryCast(w, bot, -1));
    }
}
