using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// Joins an online 5v5 by tapping the menu's online entry and a hero (or the rejoin button when a killed run left
/// a match stored), skips the ban and locks in the server's draft, walks a few seconds toward the nearest enemy
/// tower, saves one picture and quits (0 when the picture was written).
/// </summary>
public sealed class OnlineShot : IPlayScript
{
    public const double PlaySeconds = 6, GiveUpSeconds = 240;

    private readonly Options _o;
    private readonly string _hero;
    private readonly long _t0 = Stopwatch.GetTimestamp();
    private bool _started, _sawDraft, _rejoining, _picked, _joined;
    private int _frame;
    private Vector2? _tap;
    private string _failed = "";
    private double _goAt = -1, _lastOrder = -10;
    private string _lastWait = "";
    private int _startX = int.MinValue, _startY;

    private readonly ScriptedInput _in;

    public OnlineShot(Options o, ScriptedInput input)
    {
        _o = o;
        _in = input;
        _hero = o.Hero ?? "sylra";
    }

    public float? FrameTime => null;

    private double Now => Stopwatch.GetElapsedTime(_t0).TotalSeconds;

    public void BeforeFrame(GameMain g)
    {
        _in.Keys.ClearPresses();
        Array.Clear(_in.Keys.Down);
        _in.Mouse.Pressed = _in.Mouse.Released = false;
        if (_tap is Vector2 t)
        {
            // A tap in the HUD's design units, turned into a bottom-left pixel.
            Vector2 px = t * g.Hud.P.Scale;
            _in.Mouse = new PointerState { Pos = new Vector2(px.X, g.Win.Height - px.Y), Pressed = true, Down = true };
            _tap = null;
            return;
        }
        _in.Mouse.Down = false;
        if (!_started)
        {
            if (++_frame < 3) return;
            // Through the menu as a player would: the rejoin button when a match is stored, else the online entry.
            _started = true;
            _rejoining = g.Menus.Main.RejoinOffer;
            if (_rejoining) Console.WriteLine("[Vantor] online: rejoining the stored match");
            _tap = _rejoining ? g.Menus.Main.RejoinButton.Center : g.Menus.Main.OnlineButton.Center;
            return;
        }
        if (!_picked && !_rejoining)
        {
            if (g.Menus.Screen != MenuScreen.Picker) { Fail("the online entry did not open the hero picker"); return; }
            _picked = true;
            int i = 0;
            for (int k = 0; k < g.Data.Heroes.Count; k++)
                if (g.Data.Heroes[k].Id == _hero) i = k;
            _tap = PickerScreen.Center(g.Hud.P.DesignWidth, i);
            return;
        }
        if (_picked && !_joined)
        {
            if (g.Menus.Screen != MenuScreen.Waiting || g.Session.Net == null) { Fail("the hero pick did not join matchmaking"); return; }
            _joined = true;
        }
        if (_rejoining && !g.Session.Online && g.Session.Net?.State == Vantor.Transport.NetClient.Closed)
        {
            // The stored match is over or gone: join a new one.
            Console.WriteLine("[Vantor] online: rejoin refused (" + g.Session.Wait + "), joining anew");
            _rejoining = false;
            g.StartOnline(_hero);
            return;
        }
        string wait = g.Session.Wait;
        if (wait.Length > 0 && wait != _lastWait) Console.WriteLine("[Vantor] online: " + wait);
        _lastWait = wait;
        Draft? d = g.CurrentDraft;
        if (d != null && d.Net)
        {
            if (!_sawDraft) Console.WriteLine("[Vantor] online: draft opened, seat " + d.MySlot.ToString(CultureInfo.InvariantCulture));
            _sawDraft = true;
            Pick(g, d, _hero);
        }
        World? w = g.MatchWorld;
        if (w == null || g.Loading || !g.Session.Go) return;
        if (_goAt < 0) _goAt = Now;
        int me = g.MeSlot;
        if (Now - _lastOrder < 1 || !w.Alive[me]) return;
        _lastOrder = Now;
        int tower = -1;
        long best = long.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            if (!w.Alive[i] || w.Kind[i] != UnitDef.Tower || w.Team[i] == w.Team[me]) continue;
            long dx = w.X[i] - w.X[me], dy = w.Y[i] - w.Y[me];
            if (dx * dx + dy * dy < best) { best = dx * dx + dy * dy; tower = i; }
        }
        if (tower < 0) return;
        // The tower's own cell is blocked: aim a few units short of it, on the way from the hero.
        double dist = Math.Max(Math.Sqrt(best), 1);
        int x = w.X[tower] + (int)((w.X[me] - w.X[tower]) * 4096 / dist), y = w.Y[tower] + (int)((w.Y[me] - w.Y[tower]) * 4096 / dist);
        if (_startX == int.MinValue) (_startX, _startY) = (w.X[me], w.Y[me]);
        g.Do(new Command(Command.MoveTo, me, x, y));
    }

    /// <summary>No ban; select the wanted hero or the first one free, then lock.</summary>
    public static void Pick(GameMain g, Draft d, string hero)
    {
        if (d.Phase == Draft.Ban && !d.PlayerBanned) d.PlayerBan(null);
        if (d.Phase != Draft.Pick || d.PlayerLocked) return;
        if (d.Mine == null)
        {
            if (!d.PlayerSelect(hero))
                foreach (UnitDef h in g.Data.Heroes)
                    if (d.PlayerSelect(h.Id)) break;
            return;
        }
        d.PlayerLock();
    }

    private double Walked(World w, int me) =>
        _startX == int.MinValue ? 0 : Math.Sqrt((double)(w.X[me] - _startX) * (w.X[me] - _startX) + (double)(w.Y[me] - _startY) * (w.Y[me] - _startY)) / 1024;

    private void Fail(string why)
    {
        if (_failed.Length == 0) _failed = why;
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        if (_failed.Length > 0)
        {
            Console.WriteLine("[Vantor] online shot: " + _failed);
            exitCode = 1;
            return false;
        }
        if (_goAt >= 0 && Now - _goAt >= PlaySeconds)
        {
            string path = _o.OnlineShotPrefix + "_online.png";
            bool ok = Screenshot.Save(path) && File.Exists(path);
            var s = g.Session;
            World w = g.MatchWorld!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[Vantor] online shot {(ok ? path : "not written")} ·{(_rejoining ? " rejoined ·" : "")} tick {w.Tick} · released {s.Turn} · draft {(_sawDraft ? "played" : "none")} · team {s.Team} slot {s.Slot} · hero {s.Hero} · {s.Net?.Transport} · ping {s.Net?.RttMs} ms · input delay {s.DelayRecent:F0} ms · status '{s.Status}' · walked {Walked(w, g.MeSlot):F1} units · hash {w.Hash()}"));
            exitCode = ok ? 0 : 1;
            // A run that ends on its own leaves nothing to rejoin; a killed one does.
            s.Cancel();
            return false;
        }
        if (Now > GiveUpSeconds)
        {
            Console.WriteLine("[Vantor] online shot: gave up, last wait text '" + g.Session.Wait + "'");
            exitCode = 1;
            return false;
        }
        return true;
    }
}
