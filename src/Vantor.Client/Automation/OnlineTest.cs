using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Net;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// Joins an online 5v5 by tapping the menu's online entry and a hero (or the rejoin button when a killed run left
/// a match stored), skips the ban and locks in the server's draft, then plays by random commands through the
/// session until the state hash of <see cref="EndTick"/> was compared. With "-drop" it closes its connection at
/// step 30 and rejoins. It prints the final hash and the connection's figures, uploads the log unless "-nolog",
/// saves the "-endshot" picture and quits (0 when the match was reached and ended without desync).
/// </summary>
public sealed class OnlineTest : IPlayScript
{
    public const double JoinSeconds = 90, DraftEvery = 0.3;
    public const int DropStep = 30, EndTick = 900;

    private readonly Options _o;
    private readonly string _hero;
    private readonly long _t0 = Stopwatch.GetTimestamp();
    private bool _started, _sawDraft, _rejoining, _picked, _joined;
    private int _frame;
    private Vector2? _tap;
    private string _failed = "";
    private double _lastDraft = -10, _lastStep = -10;
    private string _lastWait = "";
    private RandomPlay? _play;
    private bool _dropped, _ending;
    // Written by the upload's answer on a pool thread.
    private volatile string? _logStatus;

    private readonly ScriptedInput _in;

    public OnlineTest(Options o, ScriptedInput input)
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
            if (!_sawDraft) Console.WriteLine("[Vantor] onlinetest: draft opened, seat " + d.MySlot.ToString(CultureInfo.InvariantCulture));
            _sawDraft = true;
            if (Now - _lastDraft >= DraftEvery)
            {
                _lastDraft = Now;
                Pick(g, d, _hero);
            }
        }
        World? w = g.MatchWorld;
        if (w == null || g.Loading || !g.Session.Go || _ending) return;
        if (Now - _lastStep < RandomPlay.StepSeconds) return;
        _lastStep = Now;
        PlayStep(g, w);
    }

    private void PlayStep(GameMain g, World w)
    {
        LockstepSession s = g.Session;
        _play ??= new RandomPlay((ulong)s.Slot + 1, attackAndBuy: false);
        _play.Next(g);
        if (_o.Drop && !_dropped && _play.Step == DropStep)
        {
            _dropped = true;
            Console.WriteLine("[Vantor] onlinetest tự ngắt mạng ở tick " + w.Tick.ToString(CultureInfo.InvariantCulture));
            s.Net?.Close();
        }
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

    private void Fail(string why)
    {
        if (_failed.Length == 0) _failed = why;
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        LockstepSession s = g.Session;
        if (_failed.Length > 0)
        {
            Console.WriteLine("[Vantor] onlinetest: " + _failed);
            exitCode = 1;
            return false;
        }
        World? w = g.MatchWorld;
        if ((w == null || !s.Online) && !_ending)
        {
            if (Now <= JoinSeconds) return true;
            Console.WriteLine("[Vantor] onlinetest KHÔNG VÀO ĐƯỢC TRẬN: " + s.Wait + " " + (s.Net?.Error ?? ""));
            exitCode = 1;
            return false;
        }
        if (!_ending && (s.LastHashTick >= EndTick || s.Over || w!.Winner >= 0))
        {
            _ending = true;
            Report(g, w!);
            if (_o.EndShot != null)
            {
                bool shot = Screenshot.Save(_o.EndShot) && File.Exists(_o.EndShot);
                Console.WriteLine("[Vantor] onlinetest endshot " + (shot ? _o.EndShot : "not written"));
            }
            if (_o.NoLog) _logStatus = "không gửi (-nolog)";
            else g.SendLog(status => _logStatus = status);
        }
        if (!_ending) return true;
        if (_logStatus == null && Now <= GiveUpLogSeconds + _endAt) return true;
        Console.WriteLine("[Vantor] onlinetest log " + (_logStatus ?? "hết giờ chờ"));
        exitCode = s.Desync >= 0 ? 1 : 0;
        // A run that ends on its own leaves nothing to rejoin.
        s.Cancel();
        return false;
    }

    private const double GiveUpLogSeconds = 35;
    private double _endAt;

    private void Report(GameMain g, World w)
    {
        _endAt = Now;
        LockstepSession s = g.Session;
        var inv = CultureInfo.InvariantCulture;
        int me = g.MeSlot;
        Console.WriteLine(string.Format(inv, "[Vantor] onlinetest đội {0} tên '{1}' AI tướng mình {2} đệm {3}",
            s.Team, s.Names[Math.Clamp(s.Slot, 0, s.Names.Length - 1)], w.Ai[me], s.DelayPending));
        Console.WriteLine(Summary(g, w));
        Console.WriteLine("[Vantor] onlinetest đo: " + (g.Perf?.Summary(w, PerfReport.Version) ?? "").Replace("\n", " | "));
    }

    private string Summary(GameMain g, World w)
    {
        LockstepSession s = g.Session;
        int n = Math.Max(s.DelayN, 1);
        return string.Format(CultureInfo.InvariantCulture,
            "[Vantor] onlinetest tướng {0} tick {1} lượt {2} lệnh {3} lệch {4} mất {5} trễ {6:F0}/{7:F0} ms (mạng {8:F0} + đệm {9:F0}, ping {10}) x{11} đường {12} gửi lại {13} hash150x{14}",
            s.Hero, w.Tick, s.Turn, _play?.Commands ?? 0, s.Desync, _dropped ? 1 : 0, s.DelaySum / n, s.DelayMax, s.DelayNetSum / n, s.DelayBufSum / n,
            s.Net?.RttMs ?? 0, LockstepSession.Rate(s.Turn - s.Play), s.Net?.Transport ?? "", s.Net?.Resent ?? 0, s.Hashes)
            + " hash " + s.LastHash.ToString(CultureInfo.InvariantCulture);
    }
}
