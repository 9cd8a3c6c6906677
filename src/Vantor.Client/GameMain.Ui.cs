using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Platform;
using Vantor.Client.Play;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Sim;

namespace Vantor.Client;

public sealed partial class GameMain
{
    public const string HelpLine =
        "Chuột phải: đi / đánh · Mũi tên: di chuyển · Q W R: chiêu (Ctrl: nâng cấp) · 1-6: vật phẩm · B: về nhà · Tab: bảng điểm · P: cửa hàng · Esc: đóng / quay lại · Lăn chuột: thu phóng";

    private static readonly Vector4 White = Vector4.One;

    private void UiPass()
    {
        foreach (UiLayer l in _layers) l.Begin();
        _hud.L = _ui;
        _hud.Top = _top;
        _hud.HideDots = _loading.Length > 0;
        _hud.Flip = MatchFlip;
        _hud.ScreenW = _win.Width;
        _hud.ScreenH = _win.Height;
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
            _hud.WarmFont(Hud.ContentText(_data) + HelpLine + Loc.T(HelpLine));
        }
        if (_loading.Length > 0)
        {
            if (_warmStep >= 0 && _w != null)
            {
                if (_warmStep == 0)
                {
                    _hud.Draw();
                    _hud.ScoreOpen = true;
                    _hud.DrawOverlay();
                    _hud.ScoreOpen = false;
                }
                else _hud.WarmShop(_warmStep);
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
        World w = _w!;
        if (_ctl.StickOn)
        {
            Vector2 o = new(_ctl.StickOrigin.X, H - _ctl.StickOrigin.Y), f = new(_ctl.StickNow.X, H - _ctl.StickNow.Y);
            float R = 0.13f * H, r = 0.055f * H;
            Vector2 d = f - o;
            if (d.Length() > R) f = o + Vector2.Normalize(d) * R;
            _ui.Shape(new Rect(o.X - R, o.Y - R, 2 * R, 2 * R), null, new Vector4(1, 1, 1, 0.18f), R, false, 0);
            _ui.Shape(new Rect(f.X - r, f.Y - r, 2 * r, 2 * r), null, new Vector4(1, 1, 1, 0.55f), r, false, 0);
        }
        int k0 = 0, k1 = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Kind[i] != UnitDef.Hero) continue;
            if (w.Team[i] == w.Team[_me]) k1 += w.Deaths[i];
            else k0 += w.Deaths[i];
        }
        _hud.Kills0 = k0;
        _hud.Kills1 = k1;
        if (w.Winner >= 0)
        {
            _hud.ShopOpen = false;
            _hud.ScoreOpen = true;
        }
        if (!_hud.ShopOpen) DrawPops();
        _hud.Draw();
        _hud.DrawOverlay();
        DrawOnlineNotes(W, H);
        if (++_statusFrame % 30 == 1)
        {
            double sim = _tickCount > 0 ? _tickMsSum / _tickCount : 0;
            _status = string.Format(CultureInfo.InvariantCulture, "FPS {0:F0} · SIM {1:F2} ms · {2}", _fps, sim, _hud.BuildVersion);
            _status += OnlineStatus();
            if (_ctl.SendState.Length > 0) _status += "   " + _ctl.SendState;
            _tickMsSum = 0;
            _tickCount = 0;
        }
        _hud.Status = _status;
        if (w.Winner >= 0 && !_benchRun)
        {
            bool won = w.Winner == w.Team[_me];
            Center(_top, new Rect(0, 0.745f * H, 0.5f * W, 0.12f * H), Loc.T(won ? "CHIẾN THẮNG" : "THẤT BẠI"), (int)(H / 14),
                won ? new Vector4(1, 0.88f, 0.5f, 1) : new Vector4(1, 0.5f, 0.45f, 1));
            Rect b = EndButton;
            _top.Shape(b, null, new Vector4(0.2f, 0.34f, 0.6f, 1), 0.02f * H, false, 0);
            Center(_top, b, Loc.T("VỀ MENU"), (int)(H / 24), White);
        }
    }

    private void DrawPops()
    {
        float now = (float)_win.Time;
        for (int k = 0; k < PopRing.Size; k++)
        {
            ref Pop p = ref _pops.Pops[k];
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
        if (_win.FrameCount == _leftMatchFrame) return false;
        if (_script != null)
        {
            if (!ScriptMouse.Pressed) return false;
            top = new Vector2(ScriptMouse.Pos.X, _win.Height - ScriptMouse.Pos.Y);
            return true;
        }
        PointerState m = Pointer.Mouse(_win.Height);
        if (!m.Pressed) return false;
        top = new Vector2(m.Pos.X, _win.Height - m.Pos.Y);
        return true;
    }

    /// <summary>The menus while no match runs: main menu, hero picker and the draft.</summary>
    private void OutOfMatch()
    {
        _hud.Data = _data;
        bool tap = Tapped(out Vector2 p);
        if (OnlineMenu(tap, p)) return;
        if (_screen != 0 && _keys.WasPressed(Key.Escape))
        {
            // Escape goes back to the menu from the picker and the draft.
            _draft = null;
            _screen = 0;
            return;
        }
        float H = _win.Height, W = _win.Width;
        switch (_screen)
        {
            case 1:
                _hud.DrawPicker(Loc.T(_five ? "5v5 — CHỌN TƯỚNG" : "1v1 — CHỌN TƯỚNG"));
                if (!tap) return;
                string? id = _hud.PickerTap(p);
                if (id == null) return;
                _screen = 0;
                if (id.Length > 0)
                {
                    _teamBlue = _teamRed = null;
                    LoadMatch(id);
                }
                return;
            case 2:
                if (_draft == null) { _screen = 0; return; }
                _hud.DrawDraft(_draft);
                if (tap && _hud.DraftTap(p, _draft) == 1)
                {
                    _draft = null;
                    _screen = 0;
                }
                return;
            default:
                _hud.DrawMenu();
                Center(_top, new Rect(0, 0.93f * H, W, 0.06f * H), Loc.T(HelpLine), Math.Max(12, (int)(H / 48)), new Vector4(0.8f, 0.86f, 1f, 0.9f));
                if (_ctl.SendState.Length > 0)
                    Center(_top, new Rect(0, 0.88f * H, W, 0.05f * H), _ctl.SendState, Math.Max(12, (int)(H / 40)), new Vector4(1, 0.8f, 0.5f, 1));
                if (!tap) return;
                int entry = _hud.MenuTap(p);
                if (OnlineMenuEntry(entry)) return;
                switch (entry)
                {
                    case 1: StartDraft((ulong)Window.Ticks); break;
                    case 2: _five = true; _screen = 1; break;
                    case 3: _five = false; _screen = 1; break;
                    case 5:
                        _five = true;
                        _teamBlue = _teamRed = null;
                        _benchRun = true;
                        LoadMatch("sylra");
                        break;
                    case 6: Loc.Set(Loc.Lang == Loc.Vi ? Loc.En : Loc.Vi); break;
                    case 7: _hud.SoundOn = !_hud.SoundOn; break;
                    case 10:
                        _ctl.SendState = Loc.T("Chơi mạng chưa có trong bản này");
                        break;
                    case 9:
                        int n = Math.Max(_deploy.Servers.Length, 1);
                        int idx = (_settings.GetInt("server_index", 0) + 1) % n;
                        _settings.SetInt("server_index", idx);
                        _settings.Save();
                        if (_deploy.Servers.Length > 0) _hud.ServerName = _deploy.Servers[idx];
                        break;
                }
                return;
        }
    }
}
