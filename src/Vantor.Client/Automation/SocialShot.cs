using System.Numerics;
using Vantor.Client.Controls;
using Vantor.Client.Menus;
using Vantor.Client.Platform;

namespace Vantor.Client.Automation;

/// <summary>
/// Opens the friends screen from the main menu as a player would, waits until the social service has answered (or
/// given up on it), saves one picture and quits (0 when it was written).
/// </summary>
public sealed class SocialShot(Options o, ScriptedInput input) : IPlayScript
{
    public const double GiveUpSeconds = 20;

    private int _frame, _settled = -1;
    private double _openedAt = -1;

    public float? FrameTime => null;

    public void BeforeFrame(GameMain g)
    {
        if (++_frame == 3) PartyTest.Tap(g, input, MainMenu.FriendsButton.Center);
    }

    public bool AfterFrame(GameMain g, out int exitCode)
    {
        exitCode = 0;
        if (g.Menus.Screen != MenuScreen.Social) return _frame < 60 || Fail(out exitCode, "the friends entry did not open the friends screen");
        double now = g.Win.Time;
        if (_openedAt < 0) _openedAt = now;
        bool answered = g.Social.Ready || (g.Social.Error == "net" || g.Social.Unreachable) && now - _openedAt > 3;
        if (!answered && now - _openedAt < GiveUpSeconds) return true;
        // A few frames more so pictures and glyphs asked for by the first full frame are in.
        if (_settled < 0) _settled = _frame;
        if (_frame - _settled < 5) return true;
        bool ok = Screenshot.Save(o.SocialShot!) && File.Exists(o.SocialShot);
        Console.WriteLine("[Vantor] socialshot " + (ok ? o.SocialShot : "not written") + " · ready " + g.Social.Ready + " · error '" + g.Social.Error + "'");
        exitCode = ok ? 0 : 1;
        return false;
    }

    private static bool Fail(out int exitCode, string why)
    {
        Console.WriteLine("[Vantor] socialshot: " + why);
        exitCode = 1;
        return false;
    }
}
