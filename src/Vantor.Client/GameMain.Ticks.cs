/*
 * Wraps each match tick: BeforeTick saves the view's previous state and applies the player's
 * input, and AfterTick turns what the tick left in the world into feedback. ReadKills feeds the
 * HUD's kill lines from w.Events; ReadVisuals passes w.Visuals on to sounds, effects, number
 * pop-ups and the view.
 */
using System.Numerics;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>What each tick of a match, offline, online or watched, gives the views: kills, pop-ups, effects and sounds.</summary>
public sealed partial class GameMain
{
    /// <summary>Each tick of a match, offline or online: the view keeps the state before it, the controls give their input.</summary>
    private void BeforeTick()
    {
        // Must come before the tick changes the world, or the previous state would be lost.
        _pview?.CapturePrevious();
        if (_inMatch && !_watching) _ctl.ApplyInput();
    }

    /// <summary>After each tick: its cost, the kills and visuals it made.</summary>
    private void AfterTick()
    {
        if (_pview == null) return;
        Costs.TickAlloc += _session.LastTickAlloc;
        _perf?.Tick(_session.LastTickMs);
        ReadKills();
        ReadVisuals();
    }

    private void ReadKills()
    {
        World w = _w!;
        List<GameEvent> ev = w.Events;
        for (int k = 0; k < ev.Count; k++)
        {
            GameEvent e = ev[k];
            // Only deaths from the tick just finished count: an event of tick 99 is read when
            // w.Tick is 100, so older entries are not announced again. The uint cast also rejects
            // negative targets.
            if (e.Type != Ev.UnitDied || e.Tick + 1 != w.Tick || (uint)e.Target >= (uint)w.Count || w.Kind[e.Target] != UnitDef.Hero) continue;
            int s = e.Source;
            // A source outside the unit list has no killer to name and gets a fixed label.
            string killer = s < 0 || s >= w.Count ? Loc.T("Hồ máu")
                : w.Kind[s] == UnitDef.Hero && w.Def[s] != null ? Loc.Name(w.Def[s]!)
                : Rules.IsStructure(w, s) && w.Kind[s] == UnitDef.Tower ? Loc.T("Trụ")
                : w.Team[s] == World.Neutral ? Loc.T("Quái rừng") : Loc.T("Lính");
            string victim = w.Def[e.Target] != null ? Loc.Name(w.Def[e.Target]!) : "?";
            _hud.Feed(killer + Loc.T("  hạ  ") + victim, w.Team[e.Target] != w.Team[_me]);
        }
    }

    private void ReadVisuals()
    {
        World w = _w!;
        WorldView view = _pview!;
        List<Visual> vis = w.Visuals;
        float now = (float)_win.Time;
        int team = w.Team[_me];
        _sfx.Consume(w, _me);
        if (_vfx != null && _optVfx)
        {
            long f0 = Window.Ticks;
            _vfx.Consume();
            Costs.FxMs += Window.TicksToMs(Window.Ticks - f0);
        }
        for (int k = 0; k < vis.Count; k++)
        {
            Visual v = vis[k];
            switch (v.Kind)
            {
                case Visual.Damage when _optVfx:
                    if (v.Target == _me) AddPop(v, Pop.Taken, now);
                    else if (v.Source == _me && (uint)v.Target < (uint)w.Count && w.IsVisibleTo(team, v.Target)) AddPop(v, Pop.Dealt, now);
                    break;
                case Visual.Gold when _optVfx:
                    if (v.Source == _me) AddPop(v, Pop.Gold, now);
                    break;
                case Visual.Heal when _optVfx:
                    // Heals below 8 make no number.
                    if (v.Target == _me && v.Amount >= 8) AddPop(v, Pop.Healed, now);
                    break;
                // Has no _optVfx guard, because the view must learn of deaths even with effects
                // off; v.Source is the unit that died.
                case Visual.Death:
                    view.Died(v.Source);
                    break;
            }
        }
    }

    private void AddPop(in Visual v, byte kind, float now)
        => _pops.Add(_pview!.Terrain.ToWorld(v.X, v.Y) + new Vector3(0, 1.4f, 0), (int)v.Amount, kind, now);
}
