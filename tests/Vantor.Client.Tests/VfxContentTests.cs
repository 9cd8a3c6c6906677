/*
 * Casts the active abilities in slots 1 to 3 of one hero in a real simulated duel and checks that
 * the effects view shows a callout and something landing. The simulation, the views and the clock
 * advance together in Step, and the slots share one world, so positions, mana and readiness are
 * set again before each cast.
 */
using Vantor.Client.View;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Tests;

/// <summary>The shipped heroes' abilities, each cast at a foe three metres away in the 1v1 lane.</summary>
[Collection("views")]
public class VfxContentTests
{
    /// <summary>
    /// One case per hero in the content, so a hero added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> HeroIds()
    {
        var d = new TheoryData<string>();
        foreach (UnitDef h in Vantor.Content.GameContent.Load().Heroes) d.Add(h.Id);
        return d;
    }

    [Theory]
    [MemberData(nameof(HeroIds))]
    public void Every_ability_shows_something_when_cast_and_where_it_lands(string hero)
    {
        GameData data = Vantor.Content.GameContent.Load();
        string foeId = data.Heroes[0].Id == hero ? data.Heroes[1].Id : data.Heroes[0].Id;
        var duel = new Duel(data, 7, hero, foeId);
        duel.World.Ai[duel.Player] = World.AiHero;
        World w = duel.World;
        int me = duel.Player, foe = duel.Enemy;
        w.Issue(Command.Simple(Command.SetBot, foe, 0));
        // Both views read this variable through their lambdas, so raising it in Step moves their
        // clocks.
        double now = 0;
        var view = new WorldView(w, () => now) { ViewTeam = w.Team[me] };
        var fx = new VfxView(w, view.Terrain, view.Root, () => now) { ViewTeam = w.Team[me] };
        var problems = new List<string>();
        for (int slot = 1; slot <= 3; slot++)
        {
            AbilityInstance? a = Abilities.Of(w, me, slot);
            if (a == null || a.Def.Targeting == Targeting.Passive) continue;
            // Both stand mid-lane, in sight of each other, with the ability learned and ready.
            int mx = (w.X[me] + w.X[foe]) / 2, my = (w.Y[me] + w.Y[foe]) / 2;
            w.X[me] = mx; w.Y[me] = my;
            w.X[foe] = mx + 3 * 102400; w.Y[foe] = my;
            w.Alive[foe] = w.Alive[me] = true;
            w.Level[me] = 6;
            w.SkillPoints[me] = 1;
            w.Issue(Command.Simple(Command.LevelUp, me, slot));
            w.Mana[me] = 100000;
            a.ReadyTick = 0;
            // Two seconds at 1/30 second a step pass before the cast, so the views have taken in
            // the setup.
            for (int t = 0; t < 60; t++) Step();

            // Abilities that cannot target enemies are aimed at the caster, but the point given is
            // still the foe's position.
            int target = a.Def.TargetTeam is TargetTeam.Enemy or TargetTeam.Any ? foe : me;
            int problem = w.Issue(Command.Use(me, slot, target, w.X[foe], w.Y[foe], 1024, 0));
            bool called = false, landed = false;
            // Waits up to 75 steps, 2.5 seconds, and stops at the first landing, so the callout
            // must have appeared by that step.
            for (int t = 0; t < 75 && !landed; t++)
            {
                Step();
                for (int k = 0; k < VfxView.MaxCallouts; k++) called |= fx.Callouts[k].Unit == me && fx.Callouts[k].Text == fx.Loc.Name(a.Def);
                for (int k = 0; k < VfxView.MaxBursts; k++) landed |= fx.Burst(k).T.Active;
                for (int k = 0; k < VfxView.MaxZones; k++) landed |= fx.Zone(k).T.Active;
                for (int k = 0; k < VfxView.MaxWarnings; k++) landed |= fx.Warning(k).T.Active;
            }
            // Failures are collected, so one run names all the failing abilities of the hero.
            if (problem != 0 || !called || !landed) problems.Add($"{a.Def.Id}: problem {problem}, callout {called}, landing {landed}");
        }
        Assert.Empty(problems);

        // Each step shows only the bursts started in it.
        void Step()
        {
            for (int k = 0; k < VfxView.MaxBursts; k++) fx.Burst(k).T.SetActive(false);
            // The tick comes first so that Consume finds its events, and the clock moves before
            // Update draws them.
            w.StepTick();
            fx.Consume();
            now += 1 / 30.0;
            fx.Update(new Engine.Camera());
        }
    }
}
