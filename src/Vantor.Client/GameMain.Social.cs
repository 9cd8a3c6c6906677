using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Net;
using Vantor.Client.Platform;
using Vantor.Sim;

namespace Vantor.Client;

/// <summary>Friends and parties: the social client's polling, the friends screen's actions, typing and the party's start.</summary>
public sealed partial class GameMain
{
    private SocialClient _soc = null!;
    private readonly TextEntry _entry = new();
    /// <summary>What is being typed on the friends screen: <see cref="SocialAction.Rename"/>, <see cref="SocialAction.Add"/> or nothing.</summary>
    private SocialAction _typing;
    private readonly SocialTicket _ticket = new();
    private bool _socDown;

    public SocialClient Social => _soc;
    public bool Typing => _typing != SocialAction.None;

    private void InitSocial()
    {
        _soc = new SocialClient(_o.Social ?? _deploy.Social, _settings, SocialClient.TokenKeyFor(_o.Profile), () => _win.Time)
        {
            OpenBrowser = url => Browser.Open(url),
        };
        _menus.Social.Social = _soc;
    }

    /// <summary>Every frame, in a match too: answers are applied and polls started.</summary>
    private void UpdateSocial()
    {
        _soc.Fast = !_inMatch && _menus.Screen == MenuScreen.Social;
        _soc.Update();
        if (_soc.Unreachable != _socDown)
        {
            _socDown = _soc.Unreachable;
            Console.WriteLine(_socDown ? "[Vantor] social: no answer from " + _soc.Url + ", polling on" : "[Vantor] social: the service answers again");
        }
        _menus.Main.SocialAlerts = _soc.Alerts;
        _menus.Main.PartySize = _soc.InParty ? _soc.Party.Count : 0;
        _menus.SocialServer = PartyHost();
    }

    /// <summary>The chosen game server as the social service names it: host, or host:port.</summary>
    public string PartyHost() => SocialTicket.Host(OnlineUrl());

    /// <summary>The friends screen's typing; true while the keyboard belongs to it (taps and Escape included).</summary>
    private bool PumpTyping()
    {
        if (_typing == SocialAction.None) return false;
        if (_menus.Screen != MenuScreen.Social) { _typing = SocialAction.None; return false; }
        TypingResult r = _entry.Feed(_in.Text, _in.Keys.WasPressed(Key.Escape));
        if (r == TypingResult.Typing)
        {
            _menus.SocialNote = Loc.T(_typing == SocialAction.Rename ? "Tên mới: " : "Nhập mã: ") + _entry.Text + "_";
            return true;
        }
        SocialAction what = _typing;
        _typing = SocialAction.None;
        _menus.SocialNote = "";
        string text = _entry.Text.Trim();
        if (r == TypingResult.Done && text.Length > 0)
            _soc.Call(what == SocialAction.Rename ? "rename" : "friend_add", SocialClient.Field(what == SocialAction.Rename ? "name" : "code", text));
        return true;
    }

    /// <summary>Starts typing a new name or a friend code on the friends screen.</summary>
    public void BeginTyping(SocialAction what)
    {
        _typing = what;
        _entry.Begin(what == SocialAction.Rename ? _soc.MyName : "");
        _menus.SocialNote = Loc.T(what == SocialAction.Rename ? "Tên mới: " : "Nhập mã: ") + _entry.Text + "_";
    }

    /// <summary>Turns a friends-screen tap into typing or a call to the service.</summary>
    private void ActOnSocial(SocialAction a, int id, string text)
    {
        _menus.SocialNote = "";
        switch (a)
        {
            case SocialAction.Rename or SocialAction.Add: BeginTyping(a); break;
            case SocialAction.Accept: _soc.Call("friend_accept", SocialClient.Field("id", id)); break;
            case SocialAction.Decline: _soc.Call("friend_decline", SocialClient.Field("id", id)); break;
            case SocialAction.Join: _soc.Call("party_accept", SocialClient.Field("party", text)); break;
            case SocialAction.Refuse: _soc.Call("party_decline", SocialClient.Field("party", text)); break;
            case SocialAction.Invite: _soc.Call("party_invite", SocialClient.Field("id", id)); break;
            case SocialAction.Leave: _soc.Call("party_leave", ""); break;
            case SocialAction.Find: _soc.Call("party_find", SocialClient.Field("server", PartyHost())); break;
            case SocialAction.Google: _soc.GoogleLink(); break;
            case SocialAction.Unlink: _soc.Call("google_unlink", ""); break;
        }
    }

    /// <summary>A new party ticket joins matchmaking on the party's server with my party hero (or one chosen by my account id).</summary>
    private void WatchPartyTicket()
    {
        if (_inMatch || _loading.Length > 0 || !_ticket.Take(_soc)) return;
        string hero = _soc.MyHero;
        IReadOnlyList<UnitDef> heroes = _data.Heroes;
        if (hero.Length == 0 && heroes.Count > 0) hero = heroes[(int)((uint)_soc.MyId * 7L % heroes.Count)].Id;
        _five = true;
        _draft = null;
        _session.Start(SocialTicket.JoinUrl(_soc.PartyServer, _o.Server, _deploy.Servers), hero, 5, _soc.PartyId, Math.Max(_soc.Party.Count, 1), ClientVersion.Current, _soc.MyName);
        _menus.Show(MenuScreen.Waiting);
    }
}
