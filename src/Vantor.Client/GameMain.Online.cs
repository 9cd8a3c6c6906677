using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Net;
using Vantor.Client.Platform;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>Online play: the menu's online entry, the waiting screen, the server's draft and the lockstep match.</summary>
public sealed partial class GameMain
{
    private LockstepSession _session = null!;

    public LockstepSession Session => _session;

    /// <summary>A match started by the server is shown (or loading).</summary>
    private bool OnlineMatch => _session != null && _session.Online;

    private void InitOnline()
    {
        _session = new LockstepSession(_data, _settings) { Loc = Loc, ForceWs = _o.ForceWs };
        _session.BeforeTick = BeforeTick;
        _session.AfterTick = AfterTick;
        _session.DraftOpened = () =>
        {
            _draft = _session.Draft;
            _draftAcc = 0;
            _menus.Show(MenuScreen.Draft);
        };
        _session.Started = () =>
        {
            _draft = null;
            _menus.Show(MenuScreen.Main);
            _five = _session.Mode == 5;
            _teamBlue = _session.Blue;
            _teamRed = _session.Red;
            _benchRun = false;
            LoadMatch(_session.Hero);
        };
    }

    /// <summary>The address to join: "-server" first, then the chosen deployment server.</summary>
    public string OnlineUrl()
    {
        string[] args = _o.Server != null ? ["-server", _o.Server] : [];
        return LockstepSession.ServerUrl(args, _deploy.Servers, _settings.GetInt("server_index", 0));
    }

    /// <summary>Joins matchmaking for a 5v5 with the hero and shows the waiting screen.</summary>
    public void StartOnline(string hero)
    {
        _five = true;
        _session.Start(OnlineUrl(), hero, 5, "", 1, ClientVersion.Current, "");
        _menus.Show(MenuScreen.Waiting);
    }

    /// <summary>Rejoins the stored match; false when none is available.</summary>
    public bool Rejoin()
    {
        if (_session.Net != null || !_session.StartRejoin()) return false;
        _menus.Show(MenuScreen.Waiting);
        return true;
    }

    /// <summary>The server runs the draft; between its updates only the shown countdown moves.</summary>
    private void CountDownDraft(float dt)
    {
        _draftAcc += dt;
        for (int n = 0; n < 10 && _draftAcc >= TickDt; n++)
        {
            _draftAcc -= TickDt;
            if (_draft!.TicksLeft > 0) _draft.TicksLeft--;
        }
    }

    /// <summary>The world of an online match comes from the session; only the views are built here.</summary>
    private void NewOnlineMatch()
    {
        DropView();
        _w = _session.World!;
        _me = _session.Me;
        BindMatch(_session.Hero, _session.Seed, record: true);
        _hud.Score.PlayerNames = _session.Names;
    }

    /// <summary>The notes over an online match: waiting for the others, a lost connection.</summary>
    private void DrawOnlineNotes(float W, float H)
    {
        if (!OnlineMatch) return;
        if (!_session.Go)
            Center(_top, new Rect(0, 0.3f * H, W, 0.12f * H), Loc.T("Chờ người chơi khác tải xong…"), (int)(H / 22), new Vector4(1, 0.88f, 0.5f, 1));
        if (_session.Lost)
            Center(_top, new Rect(0, 0.3f * H, W, 0.12f * H),
                Loc.T(_session.Reconnecting ? "MẤT KẾT NỐI — đang nối lại…" : "MẤT KẾT NỐI — mở bảng điểm để rời trận"),
                (int)(H / 20), new Vector4(1, 0.5f, 0.45f, 1));
    }

    /// <summary>Transport, input delay and round trip for the status line; empty offline.</summary>
    private string OnlineStatus()
    {
        ILineLink? net = _session?.Net;
        if (!OnlineMatch || net == null) return "";
        string s = "";
        if (net.Transport.Length > 0)
        {
            s = " · " + net.Transport;
            if (_session!.DelayRecent > 0) s += Loc.T(" · trễ ") + string.Format(CultureInfo.InvariantCulture, "{0:F0} ms", _session.DelayRecent);
            if (net.RttMs >= 1) s += " · ping " + net.RttMs.ToString(CultureInfo.InvariantCulture);
        }
        if (_session!.Status.Length > 0) s += "   " + _session.Status;
        return s;
    }
}
