/*
 * Draws the whole interface once a frame and acts on what is tapped in the menus. UiPass opens the
 * layers, lets DrawUi fill them and closes them; MainLoop renders them afterwards. DrawUi picks
 * one of four paths in order: the loading cover, the menus through OutOfMatch, a watched match, or
 * the live match with its stick, tags, pop-ups and HUD. OutOfMatch reads the tap, gives typing and
 * key capture first claim on the input, runs the menu frame and carries out the action it returns.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client;

public sealed partial class GameMain
{
    private static readonly Vector4 White = Vector4.One;

    private void UiPass()
    {
        foreach (UiLayer l in _layers) l.Begin();
        _painter.L = _ui;
        // The painter gets its layers and the window size anew each frame, since the window can be
        // resized at any time.
        _painter.Top = _top;
        _painter.ScreenW = _win.Width;
        _painter.ScreenH = _win.Height;
        _hud.HideDots = _loading.Length > 0;
        _hud.Flip = MatchFlip;
        DrawUi();
        foreach (UiLayer l in _layers) l.End();
    }

    private void Center(UiLayer layer, Rect r, string text, int px, Vector4 col)
        => layer.Label(r, text, px, col, Anchor.MiddleCenter, false);

    private void DrawUi()
    {
        float W = _win.Width, H = _win.Height;
        if (_warmFont)
        {
            _warmFont = false;
            // The help line goes in both as written and translated, so its glyphs are ready in
            // either form. The flag makes this run once each time it is set.
            _warm.Prepare(_warm.ContentText(_data) + MainMenu.HelpLine + Loc.T(MainMenu.HelpLine));
        }
        if (_loading.Length > 0)
        {
            // Warm-up draws interface parts during loading, so their first-use cost falls here and
            // not in play. Step 0 draws the HUD with the scoreboard forced open, then closes it;
            // later steps warm the shop. The opaque shape on _top below covers the result.
            if (_warmStep >= 0 && _w != null)
            {
                if (_warmStep == 0)
                {
                    _hud.Draw();
                    _hud.ScoreOpen = true;
                    _hud.DrawOverlay();
                    _hud.ScoreOpen = false;
                }
                else _hud.Shop.Warm(_warmStep);
            }
            _top.Shape(new Rect(0, 0, W, H), null, new Vector4(0.03f, 0.04f, 0.07f, 1f), 0, false, 0);
            Center(_top, new Rect(0, 0.4f * H, W, 0.2f * H), _loading, (int)(H / 12), White);
            return;
        }
        if (!_inMatch)
        {
            OutOfMatch();
            return;
        }
        if (_watching)
        {
            _vfx?.DrawCallouts(_uiWorld, _cam, _pview!, _alpha, H);
            if (_replay != null) DrawReplay();
            return;
        }
        World w = _w!;
        if (_ctl.StickOn)
        {
            // Input counts y up from the bottom and the interface counts it down from the top, so
            // y is flipped: at H = 720, 100 becomes 620.
            Vector2 o = new(_ctl.StickOrigin.X, H - _ctl.StickOrigin.Y), f = new(_ctl.StickNow.X, H - _ctl.StickNow.Y);
            float R = 0.13f * H, r = 0.055f * H;
            Vector2 d = f - o;
            // Holds the knob within the ring: at H = 720 a drag of 200 is cut to 93.6. Normalize
            // runs only beyond R, so it never gets a zero vector.
            if (d.Length() > R) f = o + Vector2.Normalize(d) * R;
            _ui.Shape(new Rect(o.X - R, o.Y - R, 2 * R, 2 * R), null, new Vector4(1, 1, 1, 0.18f), R, false, 0);
            _ui.Shape(new Rect(f.X - r, f.Y - r, 2 * r, 2 * r), null, new Vector4(1, 1, 1, 0.55f), r, false, 0);
        }
        int k0 = 0, k1 = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero) continue;
            // A side's score is the deaths of the other side's heroes: my team's deaths go to
            // Kills1, the others' to Kills0. Kills0 is thus my side's score whatever its team
            // number, and includes deaths no hero caused.
            if (w.Team[i] == w.Team[_me]) k1 += w.Deaths[i];
            else k0 += w.Deaths[i];
        }
        _hud.Kills0 = k0;
        _hud.Kills1 = k1;
        // A benchmark run has no end screen, so it goes on drawing the full HUD after a win.
        bool over = w.Winner >= 0 && !_benchRun;
        // Closed before the ShopOpen test below, so an open shop cannot hide the tags and callouts
        // at the end.
        if (over) _hud.ShopOpen = _hud.ScoreOpen = _hud.InfoOpen = false;
        if (w.Winner >= 0) ReportMatch();
        if (!_hud.ShopOpen && _optHud && _optVfx)
        {
            DrawHeroTags(H);
            DrawPops();
            _vfx?.DrawCallouts(_uiWorld, _cam, _pview!, _alpha, H);
        }
        if (over)
        {
            // The end is its own screen: the live HUD gives way to the result and the final scoreboard.
            _hud.End.Draw(w.Winner == w.Team[_me]);
            return;
        }
        if (_optHud)
        {
            _hud.Draw();
            _hud.DrawOverlay();
        }
        if (_pause == Paused.Settings) _menus.Settings.Draw();
        else if (_pause != Paused.None) _hud.Pause.Draw();
        DrawOnlineNotes(W, H);
        DrawBenchText(W, H);
        // True on frames 1, 31, 61 and so on, which keeps the text readable and averages the tick
        // time over the span between: 15 ticks totalling 30 ms show as 2.00. The sums are then
        // cleared for the next span.
        if (++_statusFrame % 30 == 1)
        {
            double sim = _tickCount > 0 ? _tickMsSum / _tickCount : 0;
            // Frame and tick times are for those who ask (F3 or the settings); the connection is everyone's.
            _status = _showStats ? string.Format(CultureInfo.InvariantCulture, "FPS {0:F0} · SIM {1:F2} ms · {2}", _fps, sim, _menus.Main.BuildVersion) : "";
            _status += OnlineStatus();
            if (_ctl.SendState.Length > 0) _status += "   " + _ctl.SendState;
            _tickMsSum = 0;
            _tickCount = 0;
        }
        _hud.Status = _status;
    }

    private static readonly Vector4 TagAlly = new(0.75f, 0.9f, 1f, 1), TagFoe = new(1f, 0.72f, 0.68f, 1), TagDisc = new(0.05f, 0.07f, 0.12f, 0.9f);

    /// <summary>Every shown hero's name over its health bar and its level beside it.</summary>
    private void DrawHeroTags(float H)
    {
        World w = _w!;
        WorldView view = _pview!;
        // Sizes are given for a 720-pixel height: at 1080 k is 1.5 and the name is 18 pixels. The
        // Max calls below set a smallest text size for low windows.
        float k = H / 720f;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero || w.Def[i] is not { } def || !view.Shown(i) || !w.Alive[i]) continue;
            HealthBars.Size(UnitDef.Hero, w.Team[i], def.Radius, out float width, out float height);
            if (!_cam.WorldToScreen(view.UnitPosition(i, _alpha) + new Vector3(0, height, 0), out Vector2 s)) continue;
            // The 80-pixel margin at the sides keeps a wide name on screen when its anchor is just
            // outside.
            if (s.X < -80 || s.X > _cam.Width + 80 || s.Y < 0 || s.Y > _cam.Height) continue;
            float half = width * k / 2, disc = 9 * k;
            Vector4 col = w.Team[i] == w.Team[_me] ? TagAlly : TagFoe;
            _uiWorld.Label(new Rect(s.X - 150 * k, s.Y - 22 * k, 300 * k, 14 * k), _painter.ShortName(def), Math.Max(10, (int)(12 * k)), col, Anchor.MiddleCenter, false);
            _uiWorld.Shape(new Rect(s.X - half - 2 * disc - 2, s.Y - disc, 2 * disc, 2 * disc), null, TagDisc, disc, false, 0);
            _uiWorld.Label(new Rect(s.X - half - 2 * disc - 2, s.Y - disc, 2 * disc, 2 * disc), _painter.Num(w.Level[i]), Math.Max(9, (int)(11 * k)), White, Anchor.MiddleCenter, false);
        }
    }

    private void DrawPops()
    {
        float now = (float)_win.Time;
        for (int k = 0; k < PopRing.Size; k++)
        {
            ref Pop p = ref _pops.Pops[k];
            // Start at 0 or less marks a free slot. p is a reference into the ring, so zeroing
            // Start below frees the slot itself, once its life is over or if its start lies ahead
            // of the clock.
            if (p.Start <= 0) continue;
            float f = (now - p.Start) / PopRing.Life;
            if (f >= 1 || f < 0) { p.Start = 0; continue; }
            PopRing.Shape(f, out float rise, out float alpha);
            if (!_cam.WorldToScreen(p.At + new Vector3(0, rise, 0), out Vector2 s)) continue;
            Vector4 c = PopRing.Colour(p.Kind);
            c.W = alpha;
            _hud.Number(s, p.Value, p.Kind >= Pop.Gold, c, p.Kind == Pop.Gold ? 28 : 24);
        }
    }

    private bool Tapped(out Vector2 top)
    {
        top = default;
        // The press that left the match is still down in this frame and would otherwise also hit
        // the menu that replaces it.
        if (_win.FrameCount == _leftMatchFrame) return false;
        if (!_in.Mouse.Pressed) return false;
        top = new Vector2(_in.Mouse.Pos.X, _win.Height - _in.Mouse.Pos.Y);
        return true;
    }

    /// <summary>The menus while no match runs: main menu, hero picker, the draft and the wait for an online match.</summary>
    private void OutOfMatch()
    {
        _painter.Data = _data;
        bool tap = Tapped(out Vector2 p);
        MainMenu main = _menus.Main;
        main.RejoinOffer = _session.Net == null && _session.RejoinAvailable(out _, out _, out _);
        main.Note = _ctl.SendState;
        _hud.Score.PlayerNames = null;
        WatchPartyTicket();
        // While the friends screen is typed on, the keyboard and the pointer belong to the typing.
        bool typing = PumpTyping();
        if (typing) tap = false;
        // The menu frame may switch screens, so the click sound and the key saving go by the
        // screen the tap landed on.
        MenuScreen before = _menus.Screen;
        bool keyTaken = before == MenuScreen.Settings && SettingsKeys();
        MenuAction action = _menus.Frame(tap && !keyTaken, p, !typing && !keyTaken && _in.Keys.WasPressed(Key.Escape), _draft, _session.Net != null ? _session.Wait : null);
        // Any tap on the settings screen may have altered a binding, so they are saved without
        // checking for a change.
        if (before == MenuScreen.Settings && tap && Bindings is { } keys) SaveBindings(keys);
        // Every tap on the draft gets a softer click; elsewhere only taps that did something.
        if (tap && (before == MenuScreen.Draft || action != MenuAction.None || _menus.Screen != before))
            _sfx.Ui(Audio.Sfx.Click, before == MenuScreen.Draft ? 0.5f : 0.6f);
        switch (action)
        {
            case MenuAction.Draft: StartDraft((ulong)Window.Ticks); break;
            case MenuAction.Play when _menus.Picking == PickFor.Online: StartOnline(_menus.Hero); break;
            case MenuAction.Play when _menus.Picking == PickFor.Party: _soc.Call("party_hero", Net.SocialClient.Field("hero", _menus.Hero)); break;
            case MenuAction.Social: ActOnSocial(_menus.SocialAsked, _menus.SocialId, _menus.SocialText); break;
            // Reached only when the guarded cases above did not take an online or party pick, so
            // this starts a local match. Clearing both teams keeps an earlier draft's line-up out
            // of it.
            case MenuAction.Play:
                _five = _menus.Picking == PickFor.Match5;
                _teamBlue = _teamRed = null;
                LoadMatch(_menus.Hero);
                break;
            case MenuAction.LeaveDraft:
                // Only a network draft has a session to leave; a local one is just dropped.
                if (_draft?.Net == true) _session.Leave();
                _draft = null;
                break;
            case MenuAction.LeaveWaiting: _session.Cancel(); break;
            case MenuAction.Benchmark: StartBenchmark(); break;
            case MenuAction.Language: Loc.Set(Loc.Lang == Loc.Vi ? Loc.En : Loc.Vi); break;
            case MenuAction.Sound:
                _sfx.Toggle();
                main.SoundOn = _sfx.On;
                break;
            case MenuAction.Volume:
                _sfx.SetVolume(Audio.Sfx.NextVolume(_sfx.Volume));
                main.Volume = _sfx.Volume;
                break;
            case MenuAction.Server:
                // At least 1, so the remainder is defined with an empty list; with three servers,
                // index 2 steps on to 0.
                int n = Math.Max(_deploy.Servers.Length, 1);
                int idx = (_settings.GetInt("server_index", 0) + 1) % n;
                _settings.SetInt("server_index", idx);
                _settings.Save();
                main.ServerName = ServerLabel(ServerIndex);
                break;
            case MenuAction.Rejoin: Rejoin(); break;
            case MenuAction.Quit: _quit = true; break;
            case MenuAction.SendLog: OtherPress(HudAction.SendLog, 0); _menus.Settings.Note = _ctl.SendState; break;
            case MenuAction.Update: OpenUpdate(); break;
            case MenuAction.Replays: _menus.Replays.Show(_history.List()); break;
            // With no replay chosen the guard fails and nothing happens.
            case MenuAction.OpenReplay when _menus.ReplayChosen is { } chosen:
                OpenReplayArgument(chosen.Path);
                break;
        }
    }
}
