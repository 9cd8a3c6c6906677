using System.Globalization;
using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Net;
using Vantor.Client.Platform;
using Vantor.Scenarios;
using Vantor.Sim;

namespace Vantor.Client.Automation;

/// <summary>
/// Two clients on one machine play through the friends screen by taps and typing, meeting through a shared file:
/// both register afresh and take a new name; the leader writes its friend code to the file, accepts the friend
/// request and invites; the other adds the code and joins the party; each picks a hero, the leader queues, and both
/// play the match the party ticket starts, logging who they are, their team and the state hash at a fixed tick.
/// </summary>
public sealed class PartyTest : IPlayScript
{
    public const double GiveUpSeconds = 240;
    public const int HashTick = 300, PlayTicks = 360;

    private readonly Options _o;
    private readonly ScriptedInput _in;
    private readonly bool _lead;
    private readonly string _file, _name, _hero;
    private int _step, _frame;
    private double _t0 = -1, _stepAt;
    private string _failed = "";
    private string _hash = "";
    private bool _hooked, _shot;

    public PartyTest(Options o, ScriptedInput input)
    {
        _o = o;
        _in = input;
        _lead = o.PartyRole == "lead";
        _file = o.PartyFile!;
        _name = _lead ? "Trưởng nhóm Ánh" : "Bạn Đức Hùng";
        _hero = _lead ? "sylra" : "brakk";
    }

    public float? FrameTime => null;

    private string Role => _lead ? "lead" : "join";

    /// <summary>A tap in the HUD's design units, given to the next frame as a bottom-left pixel.</summary>
    public static void Tap(GameMain g, ScriptedInput input, Vector2 design)
    {
        Vector2 px = design * g.Hud.P.Scale;
        input.Mouse = new PointerState { Pos = new Vector2(px.X, g.Win.Height - px.Y), Pressed = true, Down = true };
    }

    private void Next(GameMain g)
    {
        _step++;
        _stepAt = g.Win.Time;
    }

    public void BeforeFrame(GameMain g)
    {
        _in.Mouse.Pressed = _in.Mouse.Released = _in.Mouse.Down = false;
        double now = g.Win.Time;
        if (_t0 < 0)
        {
            _t0 = now;
            // Each run is a new player.
            g.Social.DropToken();
            if (_lead) File.Delete(_file);
        }
        if (++_frame < 3 || now - _stepAt < 0.3) return;
        SocialClient s = g.Social;
        MenuFlow m = g.Menus;
        SocialScreen scr = m.Social;
        switch (_step)
        {
            case 0:
                Tap(g, _in, MainMenu.FriendsButton.Center);
                Next(g);
                break;
            case 1 when s.Ready && m.Screen == MenuScreen.Social:
                Tap(g, _in, scr.RenameButton.Center);
                Next(g);
                break;
            case 2 when g.Typing:
                // Select-all is not a thing here: clear the old name letter by letter, then type the new one.
                _in.Text = new string('\b', 20) + _name + "\n";
                Next(g);
                break;
            case 3 when s.MyName == _name:
                if (_lead)
                {
                    File.WriteAllText(_file + ".tmp", s.MyCode);
                    File.Move(_file + ".tmp", _file, true);
                    Console.WriteLine("[Vantor] partytest lead: friend code written");
                    _step = 10;
                }
                else _step = 20;
                _stepAt = now;
                break;
            // The leader: accept the request, invite the new friend once online.
            case 10 when s.Requests.Count > 0:
                Tap(g, _in, scr.RowButton(s.Invites.Count, 0).Center);
                Next(g);
                break;
            case 11 when s.Friends.Count > 0 && s.Friends[0].Online:
                Tap(g, _in, scr.RowButton(s.Invites.Count + s.Requests.Count, 0).Center);
                Next(g);
                break;
            case 12 when s.InParty && s.Party.Count >= 2:
                _step = 30;
                break;
            // The other: add the leader's code, join the invitation.
            case 20 when File.Exists(_file):
                Tap(g, _in, SocialScreen.AddButton.Center);
                Next(g);
                break;
            case 21 when g.Typing:
                _in.Text = File.ReadAllText(_file).Trim() + "\n";
                Next(g);
                break;
            case 22 when s.Invites.Count > 0:
                Tap(g, _in, scr.RowButton(0, 0).Center);
                Next(g);
                break;
            case 23 when s.InParty && s.Party.Count >= 2:
                _step = 30;
                break;
            // Both: pick a hero for the party.
            case 30:
                Tap(g, _in, scr.PartyButton(0).Center);
                Next(g);
                break;
            case 31 when m.Screen == MenuScreen.Picker:
                int i = 0;
                for (int k = 0; k < g.Data.Heroes.Count; k++)
                    if (g.Data.Heroes[k].Id == _hero) i = k;
                Tap(g, _in, PickerScreen.Center(g.Hud.P.DesignWidth, i));
                Next(g);
                break;
            case 32 when s.MyHero == _hero && m.Screen == MenuScreen.Social:
                Next(g);
                break;
            // The leader queues once every member has a hero and is online.
            case 33 when _lead && s.Party.All(p => p.Hero.Length > 0 && p.Online):
                if (_o.SocialShot != null && !_shot)
                {
                    _shot = true;
                    return;
                }
                Tap(g, _in, scr.PartyButton(2).Center);
                Next(g);
                break;
        }
        if (g.CurrentDraft is { Net: true } d) OnlineTest.Pick(g, d, _hero);
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        LockstepSession session = g.Session;
        World? w = g.MatchWorld;
        if (_shot && _step == 33 && _o.SocialShot != null && !File.Exists(_o.SocialShot))
            Screenshot.Save(_o.SocialShot);
        if (w != null && session.Online && !_hooked)
        {
            // The hash is taken right after the fixed tick is stepped, whatever the frame rate.
            _hooked = true;
            Action? after = session.AfterTick;
            session.AfterTick = () =>
            {
                after?.Invoke();
                if (session.World is World sw && sw.Tick == HashTick) _hash = sw.Hash().ToString(CultureInfo.InvariantCulture);
            };
        }
        if (w != null && session.Online && w.Tick >= PlayTicks && _hash.Length > 0)
        {
            SocialClient s = g.Social;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[Vantor] partytest {0} tên {1} đội {2} tướng {3} đơn_vị {4} tick {5} lệch {6} mặt_nạ {7}",
                Role, s.MyName, session.Team, w.Def[g.MeSlot]?.Id, g.MeSlot, w.Tick, session.Desync, session.Mask));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[Vantor] partytest {0} hash@{1} {2} phòng {3}", Role, HashTick, _hash, session.Room));
            session.Cancel();
            return false;
        }
        if (_failed.Length == 0 && g.Win.Time - _t0 > GiveUpSeconds) _failed = "timeout";
        if (_failed.Length > 0)
        {
            SocialClient s = g.Social;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[Vantor] partytest {0} KHÔNG VÀO TRẬN: sẵn {1} lỗi '{2}' bạn {3} nhóm {4} vé {5} chờ '{6}'",
                Role, s.Ready, s.Error, s.Friends.Count, s.Party.Count, s.PartySeq, session.Wait) + " bước " + _step);
            exitCode = 1;
            return false;
        }
        return true;
    }
}
