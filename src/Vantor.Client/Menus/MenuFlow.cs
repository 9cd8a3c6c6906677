using System.Numerics;
using Vantor.Client.Text;
using Vantor.Client.Ui;
using Vantor.Scenarios;

namespace Vantor.Client.Menus;

/// <summary>The screens shown while no match runs.</summary>
public enum MenuScreen { Main, Picker, Draft, Waiting, Social, Settings, Replays }

/// <summary>What the hero picker is choosing a hero for.</summary>
public enum PickFor { Match5, Duel, Online, Party }

/// <summary>What the player asked for on the menu screens this frame.</summary>
public enum MenuAction
{
    None,
    // The main menu's buttons.
    Draft, QuickMatch, Duel, Update, Benchmark, Language, Sound, Volume, Online, Server, Friends, Rejoin, Settings, Quit, Replays,
    /// <summary>A kept match was chosen on the replay list: <see cref="MenuFlow.ReplayChosen"/>.</summary>
    OpenReplay,
    /// <summary>The settings screen's log button.</summary>
    SendLog,
    /// <summary>A hero was chosen in the picker, for <see cref="MenuFlow.Picking"/>.</summary>
    Play,
    /// <summary>The player backed out of the draft or out of waiting for an online match.</summary>
    LeaveDraft, LeaveWaiting,
    /// <summary>A tap on the friends screen asked for <see cref="MenuFlow.SocialAsked"/>.</summary>
    Social,
}

/// <summary>
/// The menus' state machine: which screen shows, what the picker picks for, and how taps and the back key
/// move between the screens. The game acts on the returned actions and opens the draft and waiting
/// screens itself when they begin.
/// </summary>
public sealed class MenuFlow
{
    public readonly MainMenu Main;
    public readonly PickerScreen Picker;
    public readonly DraftScreen Draft;
    public readonly WaitingScreen Waiting;
    public readonly SocialScreen Social;
    public readonly SettingsScreen Settings;
    public readonly ReplayListScreen Replays;
    /// <summary>The match chosen with the last <see cref="MenuAction.OpenReplay"/>.</summary>
    public Play.HistoryEntry? ReplayChosen { get; private set; }

    private readonly Loc Loc;

    public MenuFlow(Painter painter)
    {
        Loc = painter.Loc;
        Main = new MainMenu(painter);
        Picker = new PickerScreen(painter);
        Draft = new DraftScreen(painter);
        Waiting = new WaitingScreen(painter);
        Social = new SocialScreen(painter);
        Settings = new SettingsScreen(painter);
        Replays = new ReplayListScreen(painter);
    }

    public MenuScreen Screen { get; private set; }
    public PickFor Picking { get; private set; }
    /// <summary>The hero chosen with the last <see cref="MenuAction.Play"/>.</summary>
    public string Hero { get; private set; } = "";
    /// <summary>What the last <see cref="MenuAction.Social"/> asked for, with the friend's id or the party it names.</summary>
    public SocialAction SocialAsked { get; private set; }
    public int SocialId { get; private set; }
    public string SocialText { get; private set; } = "";
    /// <summary>The friends screen's note line (the last message, or what is being typed).</summary>
    public string SocialNote = "";
    /// <summary>The game server the friends screen's party would queue on.</summary>
    public string SocialServer = "";

    public void Show(MenuScreen screen)
    {
        if (screen == MenuScreen.Draft && Screen != MenuScreen.Draft) Draft.Reset();
        Screen = screen;
    }

    private static string PickTitle(PickFor f) => f switch
    {
        PickFor.Duel => "1v1 — CHỌN TƯỚNG",
        PickFor.Online => "CHƠI MẠNG 5v5 — CHỌN TƯỚNG",
        PickFor.Party => "NHÓM — CHỌN TƯỚNG",
        _ => "5v5 — CHỌN TƯỚNG",
    };

    /// <summary>
    /// Draws the current screen and answers this frame's tap (a pixel, top-left origin) or back key. The draft
    /// screen shows <paramref name="draft"/>; the waiting screen shows <paramref name="wait"/>, and goes back
    /// to the main menu when it is null (no connection any more).
    /// </summary>
    public MenuAction Frame(bool tap, Vector2 pixel, bool back, Draft? draft, string? wait)
    {
        switch (Screen)
        {
            case MenuScreen.Picker:
                Picker.Draw(Loc.T(PickTitle(Picking)));
                // A hero for the party is picked from the friends screen and goes back there.
                MenuScreen from = Picking == PickFor.Party ? MenuScreen.Social : MenuScreen.Main;
                if (back) { Screen = from; return MenuAction.None; }
                if (!tap) return MenuAction.None;
                string? id = Picker.Tap(pixel);
                if (id == null) return MenuAction.None;
                Screen = from;
                if (id.Length == 0) return MenuAction.None;
                Hero = id;
                return MenuAction.Play;
            case MenuScreen.Draft when draft != null:
                Draft.Draw(draft);
                if (!back && !(tap && Draft.Tap(pixel, draft))) return MenuAction.None;
                Screen = MenuScreen.Main;
                return MenuAction.LeaveDraft;
            case MenuScreen.Replays:
                Replays.Draw();
                if (back) { Screen = MenuScreen.Main; return MenuAction.None; }
                if (!tap) return MenuAction.None;
                ReplayChosen = Replays.Tap(pixel, out bool leave);
                if (leave) Screen = MenuScreen.Main;
                return ReplayChosen != null ? MenuAction.OpenReplay : MenuAction.None;
            case MenuScreen.Settings:
                Settings.OfferBenchmark = true;
                Settings.Draw();
                if (back && Settings.Waiting == null) { Screen = MenuScreen.Main; return MenuAction.None; }
                if (!tap) return MenuAction.None;
                switch (Settings.Tap(pixel))
                {
                    case SettingsAction.Back: Screen = MenuScreen.Main; return MenuAction.None;
                    case SettingsAction.Benchmark: Screen = MenuScreen.Main; return MenuAction.Benchmark;
                    case SettingsAction.SendLog: return MenuAction.SendLog;
                }
                return MenuAction.None;
            case MenuScreen.Waiting when wait != null:
                Waiting.Draw(wait);
                if (!back && !(tap && Waiting.Tap(pixel))) return MenuAction.None;
                Screen = MenuScreen.Main;
                return MenuAction.LeaveWaiting;
            case MenuScreen.Social:
                Social.Draw(SocialNote, SocialServer);
                if (back) { Screen = MenuScreen.Main; return MenuAction.None; }
                if (!tap) return MenuAction.None;
                SocialAction asked = Social.Tap(pixel, out int fid, out string ftext);
                if (asked == SocialAction.None) return MenuAction.None;
                if (asked == SocialAction.Back) { Screen = MenuScreen.Main; return MenuAction.None; }
                if (asked == SocialAction.Hero) Pick(PickFor.Party);
                (SocialAsked, SocialId, SocialText) = (asked, fid, ftext);
                return MenuAction.Social;
        }
        Screen = MenuScreen.Main;
        Main.Draw();
        Main.DrawFoot();
        if (!tap) return MenuAction.None;
        MenuAction a = Main.Tap(pixel);
        switch (a)
        {
            case MenuAction.QuickMatch: Pick(PickFor.Match5); break;
            case MenuAction.Duel: Pick(PickFor.Duel); break;
            case MenuAction.Online: Pick(PickFor.Online); break;
            case MenuAction.Friends:
                SocialNote = "";
                Screen = MenuScreen.Social;
                break;
            case MenuAction.Replays:
                Screen = MenuScreen.Replays;
                break;
            case MenuAction.Settings:
                Settings.Reset();
                Screen = MenuScreen.Settings;
                break;
        }
        return a;
    }

    private void Pick(PickFor f)
    {
        Picking = f;
        Screen = MenuScreen.Picker;
    }
}
