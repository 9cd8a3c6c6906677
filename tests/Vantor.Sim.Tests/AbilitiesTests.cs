/*
 * Tests the ability rules of the simulation on small worlds built from the JSON below: values by
 * rank, talents, levelling, the checks before a cast, the cast itself and abilities that come from
 * items. Most tests call Make for a hero and an enemy, bring an ability to a rank, give a command
 * and then read the world's arrays. Time passes only through Tick, which runs the ability step and
 * nothing else, so damage stays in the queue where it can be inspected. Times are in ticks, 30 to
 * a second, and values are fixed point with One as 1.
 */
using static Vantor.Sim.Tests.AbilityFixture;

namespace Vantor.Sim.Tests;

public class AbilitiesTests
{
    /// <summary>
    /// The aura has no number of its own: its strength comes from the value named "bonus" of the
    /// ability that applies it, so it follows that ability's rank. The stun and silence last 2
    /// seconds, longer than the half second bolt takes to cast.
    /// </summary>
    private const string EffectsJson = """
        [
          {"id": "stun", "duration": 2, "states": [0], "tags": ["debuff"]},
          {"id": "silence", "duration": 2, "states": [2], "tags": ["debuff"]},
          {"id": "aura", "tags": ["passive"], "modifiers": [{"stat": "strength", "value": "bonus"}]},
          {"id": "ward_buff", "tags": ["buff"], "modifiers": [{"stat": "physical_armor", "value": 1}]}
        ]
        """;

    /// <summary>
    /// Each row under "values" is read by rank. The bolt carries what most tests need: a unit
    /// target, a cast time, a mana cost, a ranged variant and a talent with one change of each
    /// operation (add, multiply, set). Blink and charge both sit in slot 2, so a kit holds one or
    /// the other.
    /// </summary>
    private const string AbilitiesJson = """
        [
          {"id": "innate", "slot": 0, "targeting": 0, "values": {"bonus": [1, 2, 3, 4, 5]},
           "on_learn": [{"_class": "apply_effect_action", "effect": "aura", "target": 0}]},
          {"id": "bolt", "slot": 1, "targeting": 2, "cast_time": 0.5,
           "values": {"cooldown": [10, 8, 6, 4, 2], "mana": [50, 60], "cast_range": [600], "damage": [100, 200, 300],
                      "reach": [100], "reach_ranged": [300]},
           "on_cast": [{"_class": "damage_action", "amount": "damage", "damage_type": 1}],
           "talent": {"id": "t", "value_changes": [
               {"value_name": "damage", "op": 0, "amount": 50},
               {"value_name": "extra", "op": 2, "amount": 7},
               {"value_name": "cooldown", "op": 1, "amount": 0.5}],
             "effect_patches": [{"effect": "ward_buff", "add_modifiers": [{"stat": "evasion", "value": 0.1}]}]}},
          {"id": "blink", "slot": 2, "targeting": 3, "values": {"cooldown": [5]},
           "on_cast": [{"_class": "teleport_action", "distance": 300}]},
          {"id": "ult", "slot": 3, "targeting": 1, "values": {"cooldown": [60]},
           "on_cast": [{"_class": "heal_action", "target": 0, "amount": 10}]},
          {"id": "charge", "slot": 2, "targeting": 2, "values": {"cast_range": [900]},
           "on_cast": [{"_class": "dash_action", "speed": 1000}]}
        ]
        """;

    private static readonly string[] Kit = { "innate", "bolt", "blink", "ult" };
    /// <summary>
    /// Swaps the teleport for a dash, because a root forbids the first and allows the second.
    /// </summary>
    private static readonly string[] DashKit = { "innate", "bolt", "charge", "ult" };

    /// <summary>
    /// The two heroes stand 400 apart on one horizontal line, inside the bolt's range of 600, so a
    /// cast can start without walking. A test that needs distance moves the enemy itself.
    /// </summary>
    private static World Make(out int hero, out int foe, bool ranged = false, string[]? kit = null)
    {
        World w = World(Content(EffectsJson, AbilitiesJson));
        hero = Hero(w, 0, 500, 500, kit ?? Kit, ranged);
        foe = Hero(w, 1, 900, 500);
        return w;
    }

    /// <summary>
    /// Reads the value as the instance holds it now, with rank, ranged variant and talent already
    /// worked in.
    /// </summary>
    private static long V(AbilityInstance a, string name) => Abilities.Value(a, Names.Id(name));

    /// <summary>
    /// Rank 0 reads like rank 1. Mana has two entries, so ranks 3 and 5 both cost 60; damage has
    /// three, so rank 5 still deals 300.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 50, 100)]
    [InlineData(1, 10, 50, 100)]
    [InlineData(2, 8, 60, 200)]
    [InlineData(3, 6, 60, 300)]
    [InlineData(5, 2, 60, 300)]
    public void ValuesFollowTheRankAndShortRowsRepeatTheirLastEntry(int rank, int cooldown, int mana, int damage)
    {
        World w = Make(out int hero, out _);
        AbilityInstance a = Abilities.Of(w, hero, 1)!;
        a.Rank = rank;
        // The values are worked out in advance, so a rank written directly shows only after a
        // rebuild.
        Abilities.Rebuild(w, hero, a);
        Assert.Equal((cooldown * One, mana * One, damage * One), (V(a, "cooldown"), V(a, "mana"), V(a, "damage")));
    }

    /// <summary>
    /// A ranged hero reads 300 under the plain name "reach" too, so actions need not know about the
    /// variant; a melee hero keeps 100.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 300)]
    [InlineData(true, 300, 300)]
    public void RangedVariantReplacesThePlainValueOnlyForRangedHeroes(bool ranged, int reach, int reachRanged)
    {
        World w = Make(out int hero, out _, ranged);
        AbilityInstance a = Abilities.Of(w, hero, 1)!;
        Assert.Equal((reach * One, reachRanged * One), (V(a, "reach"), V(a, "reach_ranged")));
    }

    [Fact]
    public void TalentNeedsItsLevelAndALearnedAbilityAndChangesValuesOnce()
    {
        World w = Make(out int hero, out _);
        // The last argument is the rank to reach, not the number of ranks to add.
        AbilityInstance bolt = Learn(w, hero, 1, 2);
        Assert.Equal(CastProblem.CannotChooseTalent, Abilities.CmdTalent(w, hero, 1));
        w.Level[hero] = 20;
        Assert.Equal(CastProblem.CannotChooseTalent, Abilities.CmdTalent(w, hero, 3)); // ultimate not learned, no talent
        Assert.Equal(CastProblem.CannotChooseTalent, Abilities.CmdTalent(w, hero, 7)); // no such ability
        Assert.Equal(CastProblem.None, Abilities.CmdTalent(w, hero, 1));
        Assert.Equal(1, w.TalentSlot[hero]);
        // At rank 2: damage 200 + 50, cooldown 8 x 0.5, and "extra", which the ability does not
        // define, is set to 7.
        Assert.Equal((250 * One, 7 * One, 4 * One), (V(bolt, "damage"), V(bolt, "extra"), V(bolt, "cooldown")));
        Assert.Equal(CastProblem.CannotChooseTalent, Abilities.CmdTalent(w, hero, 1));
        // Values stay talented through later rank-ups.
        Learn(w, hero, 1, 3);
        // Rank 3 gives 300 + 50. The bonus is applied to the new row once, not on top of the
        // earlier 250.
        Assert.Equal(350 * One, V(bolt, "damage"));
    }

    /// <summary>
    /// Effect definitions are shared by all units of the world, so a talent must work on a copy.
    /// The tests compare references: the copy is made once and reused, while the enemy and an
    /// effect without a patch keep the shared object.
    /// </summary>
    [Fact]
    public void TalentPatchesAreClonedOnceAndOnlyForTheTalentedSource()
    {
        World w = Make(out int hero, out int foe);
        EffectDef buff = w.Data!.Effects["ward_buff"];
        Assert.Same(buff, Abilities.Patched(w, hero, buff));
        Learn(w, hero, 1);
        w.Level[hero] = 20;
        Abilities.CmdTalent(w, hero, 1);
        EffectDef patched = Abilities.Patched(w, hero, buff);
        Assert.NotSame(buff, patched);
        Assert.Same(patched, Abilities.Patched(w, hero, buff));
        Assert.Equal(buff.Modifiers.Length + 1, patched.Modifiers.Length);
        Assert.Same(buff, Abilities.Patched(w, foe, buff));
        Assert.Same(w.Data.Effects["stun"], Abilities.Patched(w, hero, w.Data.Effects["stun"]));
    }

    [Fact]
    public void UltimateRanksWaitForLevelsSixElevenAndSixteen()
    {
        World w = Make(out int hero, out _);
        // More points than needed, so that a refusal can only come from the level or the rank.
        w.SkillPoints[hero] = 10;
        int[] levels = { 5, 6, 10, 11, 15, 16, 30 };
        // One rank opens at each of 6, 11 and 16, and the level just before the next one is
        // refused. Level 30 is refused because the third rank was the last.
        bool[] ok = { false, true, false, true, false, true, false };
        for (int k = 0; k < levels.Length; k++)
        {
            w.Level[hero] = levels[k];
            Assert.Equal(ok[k] ? CastProblem.None : CastProblem.CannotLevel, Abilities.CmdLevelUp(w, hero, 3));
        }
        Assert.Equal(3, Abilities.Of(w, hero, 3)!.Rank);
    }

    /// <summary>
    /// The place in the kit decides the slot, not the "slot" in the JSON: the bolt has five ranks
    /// from its cooldown row, but in place 3 it follows the ultimate's level table. That table has
    /// three entries, so the fourth rank must be refused even at level 30.
    /// </summary>
    [Fact]
    public void FiveRankAbilityInTheUltimateSlotStopsAtTheEndOfTheLevelTable()
    {
        World w = Make(out int hero, out _, kit: new[] { "innate", "bolt", "blink", "bolt" });
        w.SkillPoints[hero] = 10;
        w.Level[hero] = 30;
        for (int k = 0; k < 3; k++) Assert.Equal(CastProblem.None, Abilities.CmdLevelUp(w, hero, 3));
        Assert.Equal(CastProblem.CannotLevel, Abilities.CmdLevelUp(w, hero, 3));
        Assert.Equal(5, Abilities.Of(w, hero, 3)!.Def.Ranks);
    }

    [Fact]
    public void AttributeBonusAddsToAllThreeAttributesTwiceThenRefuses()
    {
        World w = Make(out int hero, out _);
        long str = w.Stat[hero]!.Final[StatId.Strength];
        w.SkillPoints[hero] = 3;
        Assert.Equal(CastProblem.None, Abilities.CmdLevelUp(w, hero, Abilities.AttributesSlot));
        Assert.Equal(CastProblem.None, Abilities.CmdLevelUp(w, hero, Abilities.AttributesSlot));
        Assert.Equal(CastProblem.CannotLevel, Abilities.CmdLevelUp(w, hero, Abilities.AttributesSlot));
        // Two of the three points are spent; the refused third attempt costs nothing.
        Assert.Equal(1, w.SkillPoints[hero]);
        // Each purchase adds 3, so two make 6. Strength is compared with its starting value, while
        // intelligence is compared directly because this hero starts with none.
        Assert.Equal(6 * One, w.Stat[hero]!.Final[StatId.Strength] - str);
        Assert.Equal(6 * One, w.Stat[hero]!.Final[StatId.Intelligence]);
        w.SkillPoints[hero] = 0;
        Assert.Equal(CastProblem.NoSkillPoint, Abilities.CmdLevelUp(w, hero, 1));
    }

    /// <summary>
    /// A rank-up must take away the effect of the old rank before adding the new one. Otherwise the
    /// bonuses would pile up: 1 + 2 instead of 2.
    /// </summary>
    [Fact]
    public void LearnActionsMakePassivesThatEveryRankReplaces()
    {
        World w = Make(out int hero, out _);
        AbilityInstance innate = Learn(w, hero, 0);
        Assert.Single(innate.Learned);
        EffectInstance first = innate.Learned[0];
        Assert.Contains(first, w.Fxs[hero]);
        Learn(w, hero, 0, 2);
        Assert.Single(innate.Learned);
        Assert.DoesNotContain(first, w.Fxs[hero]);
        Assert.Single(w.Fxs[hero]);
        Assert.True(w.Fxs[hero][0].Values.TryGet(Names.Id("bonus"), out long bonus));
        Assert.Equal(2 * One, bonus);
    }

    /// <summary>
    /// The situation is not just a label: the test below searches its words to set up the world, so
    /// a new row must use the same words. The row with three causes at once pins the order: being
    /// disabled is reported before cooldown and mana.
    /// </summary>
    public static TheoryData<string, int, CastProblem> Problems => new()
    {
        { "unlearned", 0, CastProblem.NotLearned },
        { "passive", 0, CastProblem.CannotCast },
        { "stunned", 1, CastProblem.CannotCast },
        { "silenced", 1, CastProblem.CannotCast },
        { "hexed", 1, CastProblem.CannotCast },
        { "rooted blink", 2, CastProblem.CannotCast },
        { "rooted charge", 2, CastProblem.None },
        { "rooted bolt", 1, CastProblem.None },
        { "cooldown", 1, CastProblem.OnCooldown },
        { "mana", 1, CastProblem.NoMana },
        { "stunned on cooldown without mana", 1, CastProblem.CannotCast },
        { "ready", 1, CastProblem.None },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void CastProblemsAreCheckedInOrder(string situation, int slot, CastProblem expected)
    {
        World w = Make(out int hero, out _, kit: situation == "rooted charge" ? DashKit : Kit);
        AbilityInstance a = Abilities.Of(w, hero, slot)!;
        if (situation != "unlearned") a.Rank = 1;
        Abilities.Rebuild(w, hero, a);
        if (situation.StartsWith("stunned", StringComparison.Ordinal)) w.States[hero] |= Rules.Stun;
        if (situation == "silenced") w.States[hero] |= Rules.Silence;
        if (situation == "hexed") w.States[hero] |= Rules.Hex;
        if (situation.StartsWith("rooted", StringComparison.Ordinal)) w.States[hero] |= Rules.Root;
        // One tick ahead is the smallest cooldown that still blocks.
        if (situation.Contains("cooldown")) a.ReadyTick = w.Tick + 1;
        // One short of the 50 that rank 1 costs.
        if (situation.Contains("mana")) w.Mana[hero] = 49;
        Assert.Equal(expected, Abilities.Problem(w, hero, a));
    }

    /// <summary>
    /// An item's ability is told apart by its slot, not by its definition: the hero's own ultimate
    /// is reused here as an item.
    /// </summary>
    [Fact]
    public void ItemAbilitiesIgnoreSilenceButNotStun()
    {
        World w = Make(out int hero, out _);
        var item = new AbilityInstance(w.Data!.Abilities["ult"]) { Slot = AbilitySlot.Item, Rank = 1, ItemIndex = 2 };
        w.States[hero] = Rules.Silence;
        Assert.Equal(CastProblem.None, Abilities.Problem(w, hero, item));
        w.States[hero] = Rules.Stun;
        Assert.Equal(CastProblem.CannotCast, Abilities.Problem(w, hero, item));
        // The context counts item slots from one, so index 2 becomes 3.
        Assert.Equal(3, Abilities.Context(w, hero, item, hero).ItemSlot);
    }

    /// <summary>
    /// Each refusal has a single cause, and the state is put back before the next, so the final
    /// cast at the same enemy succeeds. The order is checked just before that: refused commands
    /// must leave none behind.
    /// </summary>
    [Fact]
    public void UnitTargetsMustBeAcceptableEnemiesInSight()
    {
        World w = Make(out int hero, out int foe);
        int ally = Hero(w, 0, 600, 600);
        int creep = Creep(w, 1, 700, 700);
        Learn(w, hero, 1);
        Assert.Equal(CastProblem.BadTarget, Abilities.CmdCast(w, hero, 1, ally, true, 0, 0, 0, 0));
        Assert.Equal(CastProblem.BadTarget, Abilities.CmdCast(w, hero, 1, -1, true, 0, 0, 0, 0));
        // One bit for each team: 2 leaves only team 1 seeing the unit, 3 lets both see it.
        w.VisibleMask[foe] = 2; // hidden from team 0
        Assert.Equal(CastProblem.BadTarget, Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0));
        w.VisibleMask[foe] = 3;
        w.States[foe] = Rules.MagicImmune;
        Assert.Equal(CastProblem.BadTarget, Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0));
        w.States[foe] = 0;
        w.Data!.Abilities["bolt"].HitsCreeps = false;
        Assert.Equal(CastProblem.BadTarget, Abilities.CmdCast(w, hero, 1, creep, true, 0, 0, 0, 0));
        Assert.Equal(World.OrderNone, w.Order[hero]);
        Assert.Equal(CastProblem.None, Abilities.CmdCast(w, hero, 1, foe, true, 7, 8, 0, 0));
        Assert.Equal((World.OrderCast, 1, foe, 7), (w.Order[hero], w.PendingCast[hero].Slot, w.PendingCast[hero].Target, w.PendingCast[hero].PointX));
        // Without a unit to aim at, the order carries no target.
        w.Level[hero] = 6;
        Learn(w, hero, 3);
        Assert.Equal(CastProblem.None, Abilities.CmdCast(w, hero, 3, foe, true, 0, 0, 0, 0));
        Assert.Equal(-1, w.PendingCast[hero].Target);
    }

    /// <summary>
    /// Steps first and counts afterwards, so the first call works at tick 0 and a cast begun there
    /// with 15 ticks of cast time is released by the sixteenth call. Effects, movement and damage
    /// are not stepped.
    /// </summary>
    private static void Tick(World w)
    {
        Abilities.Step(w);
        w.Tick++;
    }

    [Fact]
    public void CastRunsFromOrderThroughCastTimeToRelease()
    {
        World w = Make(out int hero, out int foe);
        AbilityInstance bolt = Learn(w, hero, 1);
        int mana = w.Mana[hero];
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        Assert.True(w.Casting[hero]);
        Assert.Equal(15, w.CastRelease[hero]);
        Assert.Equal((1, 0), (w.FaceX[hero] > 0 ? 1 : 0, w.FaceY[hero]));
        Assert.Equal(1, Count(w, Ev.AbilityCast, hero, foe));
        Assert.Contains(w.Visuals, v => v.Kind == Visual.Cast && v.Source == hero && v.Amount == 1);
        // Covers ticks 1 to 14; the release belongs to tick 15 exactly, half a second after the
        // start.
        while (w.Tick < 15)
        {
            Tick(w);
            Assert.Empty(w.DamageQueue);
        }
        Tick(w);
        Assert.False(w.Casting[hero]);
        Assert.Equal(World.OrderNone, w.Order[hero]);
        // Cost and cooldown are both taken at release: the cooldown of 10 seconds, or 300 ticks,
        // counts from tick 15 and not from the order.
        Assert.Equal((mana - 50, 15 + 300), (w.Mana[hero], bolt.ReadyTick));
        DamageRequest hit = Assert.Single(w.DamageQueue);
        Assert.Equal((hero, foe, 100 * One, DamageType.Magic), (hit.Source, hit.Target, hit.Raw, hit.Type));
        Assert.Equal(1, Count(w, Abilities.AbilityFinished, hero, foe));
    }

    [Theory]
    [InlineData("stun")]
    [InlineData("silence")]
    public void StunOrSilenceDuringTheCastTimeCancelsItWithoutCost(string effect)
    {
        World w = Make(out int hero, out int foe);
        AbilityInstance bolt = Learn(w, hero, 1);
        int mana = w.Mana[hero];
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        Tick(w);
        Assert.NotNull(Effects.Apply(w, hero, w.Data!.Effects[effect], foe, null, -1, 0, false));
        Tick(w);
        Assert.False(w.Casting[hero]);
        Assert.Equal(World.OrderNone, w.Order[hero]);
        // Runs well past tick 15, so a cast that had only been hidden and not cancelled would
        // still show its damage here.
        for (int k = 0; k < 30; k++) Tick(w);
        Assert.Empty(w.DamageQueue);
        Assert.Equal((mana, 0), (w.Mana[hero], bolt.ReadyTick));
        Assert.Equal(0, Count(w, Abilities.AbilityFinished));
    }

    /// <summary>
    /// Mana lost during the cast time does not stop the cast: with 20 left of the 50 needed, the
    /// hero pays what it has, ends at 0 and not at -30, and the bolt still hits.
    /// </summary>
    [Fact]
    public void ManaIsTestedAtTheStartAndPaidDownToZeroAtRelease()
    {
        World w = Make(out int hero, out int foe);
        Learn(w, hero, 1);
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        w.Mana[hero] = 20;
        for (int k = 0; k < 15; k++) Tick(w);
        Assert.Equal(0, w.Mana[hero]);
        Assert.Single(w.DamageQueue);
    }

    [Fact]
    public void FullCooldownReductionMakesTheAbilityReadyTheNextTick()
    {
        World w = Make(out int hero, out int foe);
        w.Level[hero] = 6;
        AbilityInstance ult = Learn(w, hero, 3);
        // One is a reduction of 100 percent. The 250,000 further down is 25 percent: 60 seconds
        // are 1800 ticks, and three quarters of them are 1350.
        w.Stat[hero]!.Final[StatId.CooldownReduction] = One;
        Assert.Equal(0, Abilities.CooldownTicks(w, hero, ult));
        w.Stat[hero]!.Final[StatId.CooldownReduction] = 250_000;
        Assert.Equal(1350, Abilities.CooldownTicks(w, hero, ult));
        w.Stat[hero]!.Final[StatId.CooldownReduction] = One;
        w.Hp[hero] = 100;
        Abilities.CmdCast(w, hero, 3, -1, true, 0, 0, 0, 0);
        Tick(w); // zero cast time: released in the tick it starts
        Assert.Equal(110, w.Hp[hero]);
        // Accepted on the very next tick, because a cooldown of 0 ticks leaves ReadyTick at the
        // tick of the release.
        Assert.Equal(CastProblem.None, Abilities.CmdCast(w, hero, 3, -1, true, 0, 0, 0, 0));
        Tick(w);
        Assert.Equal(120, w.Hp[hero]);
    }

    /// <summary>
    /// Out of range, the order stays and the hero is set walking. Nothing moves units in these
    /// tests, so the hero is then placed by hand at the limit: range is measured between edges, and
    /// the extra 80 is the part of the distance taken up by the two bodies.
    /// </summary>
    [Fact]
    public void TargetOutOfRangeIsApproachedThenCast()
    {
        World w = Make(out int hero, out int foe);
        w.X[foe] = 2000 * 1024;
        Learn(w, hero, 1);
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        Assert.False(w.Casting[hero]);
        Assert.Equal((World.OrderCast, World.ModePath), (w.Order[hero], w.Mode[hero]));
        // Edge distance 600 cm exactly is in range.
        w.X[hero] = w.X[foe] - (600 + 80) * 1024;
        Tick(w);
        Assert.True(w.Casting[hero]);
        Assert.Equal(World.ModeIdle, w.Mode[hero]);
    }

    [Fact]
    public void TargetThatDiesBeforeReleaseCancelsWithoutCost()
    {
        World w = Make(out int hero, out int foe);
        AbilityInstance bolt = Learn(w, hero, 1);
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        // Only the flag is cleared, so the cast has to notice the death by itself, without help
        // from any death handling.
        w.Alive[foe] = false;
        for (int k = 0; k < 20; k++) Tick(w);
        Assert.False(w.Casting[hero]);
        Assert.Equal(0, bolt.ReadyTick);
        Assert.Empty(w.DamageQueue);
    }

    [Fact]
    public void KnockbackInterruptsACast()
    {
        World w = Make(out int hero, out int foe);
        Learn(w, hero, 1);
        Abilities.CmdCast(w, hero, 1, foe, true, 0, 0, 0, 0);
        Tick(w);
        Assert.True(w.Casting[hero]);
        Motion.Push(w, Action("""{"_class": "push_action", "distance": 300, "duration": 0.5}"""), Ctx(w, foe, hero), hero, foe);
        // Checked before any tick: the push itself ends the cast, so a release due in the same
        // tick cannot slip through.
        Assert.False(w.Casting[hero]);
        Assert.Equal(World.OrderNone, w.Order[hero]);
        for (int k = 0; k < 20; k++) Tick(w);
        Assert.Empty(w.DamageQueue);
    }

    /// <summary>
    /// Amounts are seconds, turned into ticks and added to what is left: 60 + 30 is 90, while 60 -
    /// 150 stops at 0. The amount 0.05 is 1.5 ticks and counts as 2 in both directions, giving 62
    /// and 58.
    /// </summary>
    [Theory]
    [InlineData(60, "-5", 0)]
    [InlineData(60, "1", 90)]
    [InlineData(0, "3", 90)]
    [InlineData(0, "-1", 0)]
    [InlineData(60, "0.05", 62)]
    [InlineData(60, "-0.05", 58)]
    public void ModifyCooldownNeverReachesIntoThePast(int left, string seconds, int expectedLeft)
    {
        World w = Make(out int hero, out _);
        // A start later than 0 leaves room for a ready tick in the past, which the test must be
        // able to see.
        w.Tick = 100;
        AbilityInstance bolt = Learn(w, hero, 1);
        bolt.ReadyTick = w.Tick + left;
        ActionDef a = Action("""{"_class": "modify_cooldown_action", "slot": 1, "amount": """ + seconds + "}");
        ActionRunner.Run(w, new[] { a }, Ctx(w, hero), hero);
        Assert.Equal(w.Tick + expectedLeft, bolt.ReadyTick);
    }

    [Fact]
    public void WardGoesToTheNearestWalkableCellAndIsInvisible()
    {
        var rows = new string[12];
        for (int y = 0; y < 12; y++) rows[y] = y == 5 ? "......TT...." : "............";
        World w = new(TestMaps.Grid(rows), 3);
        w.Data = Content("[]", "[]");
        w.Data.Units["sentry"] = new UnitDef { Id = "sentry", Kind = UnitDef.Ward, Radius = 10, MaxHp = 1, LifetimeSeconds = 10 };
        int hero = Hero(w, 0, 100, 100);
        ActionDef place = Action("""{"_class": "place_ward_action", "ward": "sentry"}""");

        // Aimed into the tree at cell (6, 5), near its lower edge: the centre of (6, 6) below is the nearest.
        Ctx c = Ctx(w, hero);
        c.HasPoint = true;
        // A cell is 65536 units wide, so 60,000 within row 5 lies 5,536 from row 6.
        c.PointX = 6 * 65536 + 20_000;
        c.PointY = 5 * 65536 + 60_000;
        ActionRunner.Run(w, new[] { place }, c, hero);
        int ward = w.Count - 1;
        Assert.Equal(UnitDef.Ward, w.Kind[ward]);
        // A blocked aim moves the ward to the centre of the free cell, half a cell or 32768 in
        // from its edges.
        Assert.Equal((6 * 65536 + 32768, 6 * 65536 + 32768), (w.X[ward], w.Y[ward]));
        Assert.Equal(Rules.Invisible, w.States[ward] & Rules.Invisible);
        // 10 seconds of life, counted from tick 0.
        Assert.Equal(300, w.ExpireTick[ward]);
        Assert.Equal(0, w.Team[ward]);

        // On open ground it stays on the exact place.
        c.PointX = 2 * 65536 + 123;
        c.PointY = 2 * 65536 + 456;
        ActionRunner.Run(w, new[] { place }, c, hero);
        Assert.Equal((2 * 65536 + 123, 2 * 65536 + 456), (w.X[w.Count - 1], w.Y[w.Count - 1]));
    }

    private const string ItemAbilities = """
        [{"id": "zap", "slot": 4, "targeting": 1, "cast_time": 0.5, "values": {"cooldown": [3], "mana": [10]},
          "on_cast": [{"_class": "heal_action", "amount": 25, "target": 0}]}]
        """;

    private const string ItemsJson = """[{"id": "wand", "cost": 100, "charges": 2, "ability": "zap"}]""";

    /// <summary>
    /// The effect lands while the item is being used. Silence lets the use finish; a stun ends it,
    /// and then nothing is paid: the mana, the cooldown and the charge are all still there.
    /// </summary>
    [Theory]
    [InlineData("silence", true)]
    [InlineData("stun", false)]
    public void ItemUseGoesOnUnderSilenceButNotUnderStun(string effect, bool released)
    {
        World w = World(Content(EffectsJson, ItemAbilities, ItemsJson));
        int hero = Hero(w, 0, 500, 500);
        int foe = Hero(w, 1, 900, 500);
        int slot = Items.Give(w, hero, w.Data!.ItemById["wand"]);
        w.Hp[hero] = 100;
        int mana = w.Mana[hero];
        // Item slots share the command's slot number with abilities and start at SlotBase.
        Assert.Equal(CastProblem.None, Abilities.CmdCast(w, hero, Items.SlotBase + slot, -1, true, 0, 0, 0, 0));
        Tick(w);
        Assert.True(w.Casting[hero]);
        Effects.Apply(w, hero, w.Data.Effects[effect], foe, null, -1, 0, false);
        for (int k = 0; k < 20; k++) Tick(w);
        AbilityInstance zap = Items.AbilityAt(w, hero, Items.SlotBase + slot)!;
        Assert.False(w.Casting[hero]);
        Assert.Equal(released ? 125 : 100, w.Hp[hero]);
        Assert.Equal(released ? mana - 10 : mana, w.Mana[hero]);
        // Released at tick 15, plus a cooldown of 3 seconds.
        Assert.Equal(released ? 15 + 90 : 0, zap.ReadyTick);
        Assert.Equal(released ? 1 : 2, w.Inv[hero]![slot]!.Charges);
        Assert.Equal(released ? 1 : 0, Count(w, Abilities.AbilityFinished, hero));
    }
}
