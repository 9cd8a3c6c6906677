/*
 * Pins down the world's bookkeeping: slots filled and reused by Spawn, the tick's handling of
 * stats, visuals and events, pooled effects and snapshot buffers, and the orders a unit accepts.
 * Unit data lives in parallel arrays indexed by the slot Spawn returns, so tests write fields
 * directly to set up a state, then call one method and read the arrays back. Events carry rising
 * sequence numbers, and DoneSeq marks how far they have been handled, which decides what StepTick
 * trims. The last class checks that this machinery runs without allocating once warmed up.
 */
namespace Vantor.Sim.Tests;

public class WorldTests
{
    [Fact]
    public void ConstructionStartsAnEmptyRunningMatch()
    {
        var w = TestWorld.Open(seed: 77);
        // Equal states show that construction leaves the generator as its seed made it, so later
        // random draws depend on the seed and not on setup.
        Assert.Equal(new Pcg32(77).State, w.Rng.State);
        Assert.Equal(-1, w.Winner);
        Assert.Equal(0, w.Tick + w.Count + w.Serial + w.EventSeq + w.DoneSeq);
        Assert.All(w.FaceX, f => Assert.Equal(1024, f));
        // Each slot's effect list starts with room for eight, so the first effects added do not
        // grow it.
        Assert.All(w.Fxs, l => Assert.True(l.Capacity >= 8 && l.Count == 0));
        Assert.NotNull(w.Balance);
        Assert.NotNull(w.Shots);
        Assert.NotNull(w.Match);
    }

    [Fact]
    public void SpawnFillsTheSlotFromTheDefinition()
    {
        var w = TestWorld.Open();
        // Set before the hero spawns, because Spawn copies the amount into the slot's gold.
        w.Balance.StartingGold = 625;
        int h = w.Spawn(TestWorld.Hero(), 1, 100, 200);
        Assert.Equal(0, h);
        Assert.Equal(1, w.Count);
        Assert.True(w.Alive[h]);
        // Spawn takes map units and stores 1024 steps per unit: 100 becomes 102,400. Radius is
        // scaled the same way, while vision range stays in whole units.
        Assert.Equal(102_400, w.X[h]);
        Assert.Equal(204_800, w.Y[h]);
        Assert.Equal(40 * 1024, w.Radius[h]);
        Assert.Equal(1200, w.VisionRange[h]);
        Assert.Equal(1, w.Team[h]);
        Assert.Equal(UnitDef.Hero, w.Kind[h]);
        Assert.Equal(World.AiHero, w.Ai[h]);
        Assert.Equal(1, w.Gen[h]);
        Assert.Equal(1, w.Level[h]);
        Assert.Equal(1, w.SkillPoints[h]);
        Assert.Equal(625, w.Gold[h]);
        Assert.Equal(9, w.BotMode[h]);
        Assert.Equal((600, 600), (w.MaxHp[h], w.Hp[h]));
        Assert.Equal((300, 300), (w.MaxMana[h], w.Mana[h]));
        // The mask has one bit per team, and a new unit is visible to its own: 1 << 1 is 2 here,
        // and the neutral creep below gets 1 << 2, which is 4.
        Assert.Equal(2, w.VisibleMask[h]);
        Assert.Equal(-1, w.Target[h]);
        Assert.Equal(-1, w.TalentSlot[h]);
        Assert.Equal(-1, w.ReincarnateTick[h]);
        Assert.Equal(-1, w.RecallUntil[h]);
        // Ticks start at 0, so a negative value places the last attack and last hurt before the
        // match began.
        Assert.Equal(-1000, w.AttackTick[h]);
        Assert.Equal(-1000, w.LastHurtTick[h]);
        Assert.Equal(-1, w.Lane[h]);
        Assert.Equal(-1, w.Camp[h]);
        // HurtTick is one flat array in which each unit owns HurtSlots consecutive entries
        // starting at h * HurtSlots.
        for (int k = 0; k < World.HurtSlots; k++) Assert.Equal(-1_000_000, w.HurtTick[h * World.HurtSlots + k]);

        int c = w.Spawn(TestWorld.Creep(), World.Neutral, 3, 4);
        Assert.Equal(0, w.Gold[c]);
        Assert.Equal(0, w.SkillPoints[c]);
        Assert.Equal(500 * 1024, w.AcquireRange[c]);
        Assert.Equal(4, w.VisibleMask[c]);

        int t = w.Spawn(TestWorld.Tower(), 0, 10, 10);
        Assert.True(w.Immovable[t]);
    }

    [Fact]
    public void SpawnReusesTheLowestDeadNonHeroSlot()
    {
        var w = TestWorld.Open();
        for (int i = 0; i < 10; i++) w.Spawn(TestWorld.Hero(), i / 5, 10, 10);
        w.Spawn(TestWorld.Creep(), 0, 10, 10);   // 10
        w.Spawn(TestWorld.Creep(), 0, 10, 10);   // 11
        w.Spawn(TestWorld.Creep(), 0, 10, 10);   // 12
        w.Alive[3] = false;                       // dead hero: its slot is kept for the respawn
        w.Alive[12] = false;
        // Leftovers of the dead creep, planted so that the asserts below can tell a cleared slot
        // from an untouched one.
        w.Gold[12] = 77;
        w.Fxs[12].Add(new EffectInstance());
        int gen = w.Gen[12];

        int s = w.Spawn(TestWorld.Creep(), 1, 20, 20);
        Assert.Equal(12, s);
        Assert.Equal(13, w.Count);
        // The generation rises with each reuse, so an index remembered along with its old
        // generation can be told apart from the new occupant.
        Assert.Equal(gen + 1, w.Gen[12]);
        Assert.Equal(0, w.Gold[12]);
        Assert.Empty(w.Fxs[12]);
        Assert.Equal(1, w.Team[12]);
        // Slot 12 is alive again and slot 3 belongs to a hero, so the world has to grow.
        Assert.Equal(13, w.Spawn(TestWorld.Creep(), 1, 20, 20));
    }

    [Fact]
    public void SpawnIntoAFullWorldReturnsMinusOneAndWritesNothing()
    {
        var w = TestWorld.Open();
        for (int i = 0; i < World.MaxUnits; i++) Assert.Equal(i, w.Spawn(TestWorld.Hero(), 0, 1, 1));
        w.Alive[5] = false;   // a dead hero is not reusable
        // Taken after slot 5 is marked dead, so the comparison covers only what the failed Spawn
        // might have written.
        ulong before = w.Hash();
        Assert.Equal(-1, w.Spawn(TestWorld.Creep(), 1, 2, 2));
        Assert.Equal(World.MaxUnits, w.Count);
        Assert.Equal(before, w.Hash());
    }

    [Fact]
    public void RespawnedSlotClearsPerUnitRecords()
    {
        var w = TestWorld.Open();
        int c = w.Spawn(TestWorld.Creep(), 0, 1, 1);
        // Every field gets a value that differs from its spawn default; otherwise a field Spawn
        // forgot to reset would still pass.
        w.States[c] = 5;
        w.ForcedStates[c] = 16;
        w.Casting[c] = true;
        w.Dashes[c].Active = true;
        w.Knockbacks[c].Active = true;
        w.Order[c] = World.OrderAttack;
        w.Mode[c] = World.ModeDir;
        w.DamageFrac[c] = 999;
        w.FaceX[c] = -3;
        w.FaceY[c] = 7;
        w.Alive[c] = false;
        Assert.Equal(c, w.Spawn(TestWorld.Creep(), 0, 1, 1));
        Assert.Equal(0, w.States[c] | w.ForcedStates[c]);
        Assert.False(w.Casting[c] || w.Dashes[c].Active || w.Knockbacks[c].Active);
        Assert.Equal(World.OrderNone, w.Order[c]);
        Assert.Equal(World.ModeIdle, w.Mode[c]);
        Assert.Equal(0, w.DamageFrac[c]);
        Assert.Equal((1024, 0), (w.FaceX[c], w.FaceY[c]));
    }

    [Fact]
    public void TicksAdvanceAndStopOnceThereIsAWinner()
    {
        var w = TestWorld.Open();
        w.StepTick();
        w.StepTick();
        Assert.Equal(2, w.Tick);

        w.Visuals.Add(new Visual { Kind = Visual.Gold });
        w.Emit(1, -1, -1);
        // Any winner other than -1 makes StepTick return before it counts the tick, clears visuals
        // or trims events, so the final state stays readable.
        w.Winner = 0;
        w.StepTick();
        Assert.Equal(2, w.Tick);
        Assert.Single(w.Visuals);
        Assert.Single(w.Events);
    }

    [Fact]
    public void DirtyStatBlocksAreRecomputedAtTheStartOfATick()
    {
        var w = TestWorld.Open();
        int h = w.Spawn(TestWorld.Hero(), 0, 100, 100);
        int c = w.Spawn(TestWorld.Creep(), 1, 200, 100);
        w.Stat[h]!.Base[StatId.MaxHp] = 900 * Fx.One;
        w.Stat[h]!.Dirty = true;
        // Whoever edits Base must also set Dirty: the creep keeps its 300 because nothing asked
        // for a recompute.
        w.Stat[c]!.Base[StatId.MaxHp] = 900 * Fx.One;   // not marked: left alone
        w.StepTick();
        Assert.Equal(900, w.MaxHp[h]);
        Assert.False(w.Stat[h]!.Dirty);
        Assert.Equal(300, w.MaxHp[c]);
    }

    [Fact]
    public void TickStartsWithNoVisuals()
    {
        var w = TestWorld.Open();
        w.Visuals.Add(new Visual { Kind = Visual.Death });
        w.StepTick();
        Assert.Empty(w.Visuals);
    }

    [Fact]
    public void EmitStampsSequenceDepthAndTick()
    {
        var w = TestWorld.Open();
        w.Tick = 12;
        var fx = new EffectInstance();
        w.Emit(7, 1, 2, 3_000_000, 4, 55, fx);
        // Depth is copied from EmitDepth at the moment of the call, so the first event keeps 0 and
        // only the second gets 2.
        w.EmitDepth = 2;
        w.Emit(8, -1, -1);
        GameEvent a = w.Events[0], b = w.Events[1];
        // Sequence numbers start at 1, and EventSeq equals the number of the newest event.
        Assert.Equal((7, 1, 2, 4, 1, 0, 12, 3_000_000L, 55L), (a.Type, a.Source, a.Target, a.Reason, a.Seq, a.Depth, a.Tick, a.Amount, a.Raw));
        Assert.Same(fx, a.Effect);
        Assert.Equal((2, 2, 0L, 0, null as EffectInstance), (b.Seq, b.Depth, b.Amount, b.Reason, b.Effect));
        Assert.Equal(2, w.EventSeq);
    }

    [Fact]
    public void TrimKeepsOnlyUnhandledEventsInOrder()
    {
        var w = TestWorld.Open();
        for (int k = 0; k < 6; k++) w.Emit(100 + k, -1, -1);
        // The six events have numbers 1 to 6. Trimming drops those up to 4, which leaves types 104
        // and 105.
        w.DoneSeq = 4;           // the trigger pass handled the first four
        w.StepTick();
        Assert.Equal(new[] { 104, 105 }, w.Events.Select(e => e.Type));
        w.DoneSeq = 6;
        w.StepTick();
        Assert.Empty(w.Events);
    }

    [Fact]
    public void LateEventsSurviveOneTrimAndAreHandledByTheNextPass()
    {
        var w = TestWorld.Open();
        w.StepTick();
        w.Emit(900, -1, -1);          // as the last steps of a tick emit, after that tick's trigger pass
        int seq = w.EventSeq;
        Assert.True(w.DoneSeq < seq);

        // Trimming comes before the trigger pass within a tick. The late event is above DoneSeq at
        // the trim and survives, then the pass handles it; it stays listed until the trim of the
        // following tick.
        w.StepTick();
        Assert.Contains(w.Events, e => e.Seq == seq);
        Assert.True(w.DoneSeq >= seq);
        Assert.Equal(0, w.EmitDepth);

        w.StepTick();
        Assert.DoesNotContain(w.Events, e => e.Seq == seq);
    }

    [Fact]
    public void SnapshotCopiesAtMost64AndNests()
    {
        var w = TestWorld.Open();
        // Six more than a snapshot holds; the copy keeps the first 64 in list order and reports
        // that count.
        for (int k = 0; k < 70; k++) w.Fxs[0].Add(new EffectInstance { Serial = k });
        w.Fxs[1].Add(new EffectInstance { Serial = 500 });

        EffectInstance[] a = w.Snapshot(0, out int na);
        Assert.Equal(64, na);
        for (int k = 0; k < 64; k++) Assert.Equal(k, a[k].Serial);

        // Taken while the first is still held, so it must use another buffer. Each Snapshot needs
        // its own ReleaseSnapshot, and the innermost is given back first.
        EffectInstance[] b = w.Snapshot(1, out int nb);
        Assert.NotSame(a, b);
        Assert.Equal(1, nb);
        Assert.Equal(0, a[0].Serial);   // the outer snapshot is untouched
        w.ReleaseSnapshot();
        w.ReleaseSnapshot();

        // Released buffers are reused, so a warm loop allocates nothing.
        Assert.Same(a, w.Snapshot(1, out _));
        w.ReleaseSnapshot();
    }

    [Fact]
    public void SnapshotsNestedBeyondTheBuffersStayIndependent()
    {
        var w = TestWorld.Open();
        w.Fxs[0].Add(new EffectInstance { Serial = 1 });
        w.Fxs[1].Add(new EffectInstance { Serial = 2 });
        var bufs = new List<EffectInstance[]>();
        // Units 0 and 1 alternate, so neighbouring depths hold different serials (1, 2, 1, ...)
        // and a shared buffer would show a wrong one.
        for (int d = 0; d < 14; d++) bufs.Add(w.Snapshot(d % 2, out _));
        for (int d = 0; d < 14; d++) Assert.Equal(d % 2 + 1, bufs[d][0].Serial);
        for (int d = 0; d < 14; d++) w.ReleaseSnapshot();
        // After as many releases as snapshots the nesting is back at zero, and the outermost
        // buffer is handed out first again.
        Assert.Same(bufs[0], w.Snapshot(0, out _));
        w.ReleaseSnapshot();
    }

    [Fact]
    public void NewEffectIsBlankEvenWhenPooled()
    {
        var w = TestWorld.Open();
        var used = w.NewEffect();
        used.Source = 4;
        used.Stacks = 9;
        used.EndTick = 300;
        used.AbsorbLeft = 5;
        used.TriggerReady[2] = 40;
        used.TriggerCount[3] = 2;
        // Returned to the pool with its used values still in place; NewEffect does the resetting,
        // including the entries of both trigger arrays.
        w._fxPool.Push(used);

        var e = w.NewEffect();
        Assert.Same(used, e);
        Assert.Equal((-1, 1, -1, -1, -1, 0, -1, 0, -1L), (e.Source, e.Stacks, e.SourceTeam, e.ActiveTick, e.EndTick,
            e.PeriodTicks, e.NextPeriodTick, e.ItemSlot, e.AbsorbLeft));
        Assert.Same(ValueSet.Empty, e.Values);
        Assert.Equal(new int[4], e.TriggerReady);
        Assert.Equal(new int[4], e.TriggerCount);
        // The pool held one object and it is now in use, so a second request must yield a
        // different one.
        Assert.NotSame(e, w.NewEffect());
    }

    private static (World w, int hero, int enemy) Duel()
    {
        var w = TestWorld.Open();
        int h = w.Spawn(TestWorld.Hero(), 0, 300, 300);
        int e = w.Spawn(TestWorld.Hero(), 1, 600, 300);
        // Bits 0 and 1 let both teams see the enemy; Spawn sets only its own team's bit, and no
        // tick runs here to update vision.
        w.VisibleMask[e] = 3;
        return (w, h, e);
    }

    [Fact]
    public void MoveDirStartsAndStopsOnlyAStickWalk()
    {
        var (w, h, _) = Duel();
        w.Target[h] = 1;
        w.CmdMoveDir(h, 1024, 0);
        Assert.Equal((World.OrderDir, World.ModeDir, 1024, 0, -1), (w.Order[h], w.Mode[h], w.DirX[h], w.DirY[h], w.Target[h]));
        // A zero direction means the stick was let go, and it cancels the order only while that
        // order is OrderDir.
        w.CmdMoveDir(h, 0, 0);
        Assert.Equal((World.OrderNone, World.ModeIdle), (w.Order[h], w.Mode[h]));

        // Under another order the zero direction changes nothing.
        w.CmdAttack(h, 1);
        // Set by hand so that any write to the mode by the zero direction would be noticed.
        w.Mode[h] = World.ModePath;
        w.CmdMoveDir(h, 0, 0);
        Assert.Equal((World.OrderAttack, World.ModePath, 1), (w.Order[h], w.Mode[h], w.Target[h]));
    }

    [Fact]
    public void AttackNeedsAnAttackableTarget()
    {
        var (w, h, e) = Duel();
        w.CmdAttack(h, h);
        Assert.Equal(World.OrderNone, w.Order[h]);
        w.States[e] = Rules.Ghost;
        w.CmdAttack(h, e);
        Assert.Equal(World.OrderNone, w.Order[h]);
        // The same call succeeds once the state is cleared, so Ghost alone caused the refusal.
        w.States[e] = 0;
        w.CmdAttack(h, e);
        Assert.Equal((World.OrderAttack, e), (w.Order[h], w.Target[h]));
    }

    [Fact]
    public void MoveToTheOwnCellHasAnEmptyPath()
    {
        var (w, h, _) = Duel();
        w.Target[h] = 1;
        // Ten steps are a tiny part of a cell, so no cells need crossing and the path is empty.
        // The unit still enters ModePath, and the goal keeps the exact point instead of the cell
        // centre.
        w.CmdMoveTo(h, w.X[h] + 10, w.Y[h] - 10);
        Assert.Equal((World.OrderMove, World.ModePath, 0, -1), (w.Order[h], w.Mode[h], w.PathLen[h], w.Target[h]));
        Assert.Equal((w.X[h] + 10, w.Y[h] - 10), (w.GoalX[h], w.GoalY[h]));
    }

    [Fact]
    public void MoveToABlockedCellLeavesNoOrder()
    {
        var (w, h, _) = Duel();
        // Gives the hero a running order first, to show that a failed move cancels it and does not
        // leave the old walk going.
        w.CmdMoveDir(h, 1024, 0);
        int cell = w.Map.Index(20, 20);
        w.Map.Flags[cell] |= MapGrid.Blocked;
        w.CmdMoveTo(h, w.Map.CenterX(cell), w.Map.CenterY(cell));
        Assert.Equal((World.OrderNone, World.ModeIdle), (w.Order[h], w.Mode[h]));

        int open = w.Map.Index(25, 20);
        w.CmdMoveTo(h, w.Map.CenterX(open), w.Map.CenterY(open));
        Assert.Equal((World.OrderMove, World.ModePath), (w.Order[h], w.Mode[h]));
        Assert.True(w.PathLen[h] > 0);
    }

    [Theory]
    [InlineData("duel")]
    [InlineData("taunt")]
    [InlineData("reincarnating")]
    [InlineData("dead")]
    public void UncommandableUnitsIgnoreOrders(string why)
    {
        var (w, h, e) = Duel();
        switch (why)
        {
            case "duel": w.States[h] = Rules.Duel; break;
            case "taunt": w.States[h] = Rules.Taunt; break;
            case "reincarnating": w.ReincarnateTick[h] = 40; break;
            default: w.Alive[h] = false; break;
        }
        w.CmdMoveDir(h, 0, 1024);
        // Moving to the own position would normally be accepted with an empty path, so OrderNone
        // below means that the command was refused, not that it had nowhere to go.
        w.CmdMoveTo(h, w.X[h], w.Y[h]);
        w.CmdAttack(h, e);
        Assert.Equal((World.OrderNone, World.ModeIdle, -1), (w.Order[h], w.Mode[h], w.Target[h]));
    }
}

public class WorldAllocationTests
{
    [Fact]
    public void AWarmTickAllocatesNothing()
    {
        var w = TestWorld.Open(60, 60, 3);
        for (int k = 0; k < 4; k++)
        {
            w.Spawn(TestWorld.Hero(), k % 2, 300 + 200 * k, 300);
            w.Spawn(TestWorld.Creep(), k % 2, 300 + 200 * k, 900);
        }
        // (724, 724) is a diagonal of length about 1024, the same as a full straight direction.
        for (int i = 0; i < w.Count; i++) w.Issue(Command.Dir(i, 724, 724));
        // Warm-up: lists and buffers reach their working size here, so that growth is not counted
        // below.
        for (int t = 0; t < 60; t++)
        {
            w.Emit(1, 0, 1);
            // Leaves only the newest event unhandled, so every tick both trims old events and has
            // one to process, and the list stays short.
            w.DoneSeq = w.EventSeq - 1;
            w.StepTick();
        }

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int t = 0; t < 40; t++)
            {
                w.Emit(1, 0, 1);
                w.DoneSeq = w.EventSeq - 1;
                EffectInstance[] snap = w.Snapshot(0, out _);
                _ = snap;
                w.ReleaseSnapshot();
                w.StepTick();
            }
            _ = w.Hash();
        }));
    }
}
