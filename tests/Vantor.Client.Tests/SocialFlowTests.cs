/*
 * Drives the menu flow through the friends screen one frame at a time and checks the returned
 * action and the screen left showing. Make builds a flow around a hand-filled social snapshot, and
 * Frame plays one frame of input on it. Steps within a test share one flow, so a tap only makes
 * sense on the screen that the step before it opened. The last test stands apart and checks how
 * the social command-line options parse.
 */
using System.Numerics;
using Vantor.Client.Menus;

namespace Vantor.Client.Tests;

public sealed class SocialFlowTests
{
    private static MenuFlow Make(bool inParty)
    {
        MenuFlow m = MenuTests.Make();
        var s = new SocialSnapshot { MyId = 1, MyName = "Tôi", MyCode = "AB12" };
        if (inParty)
        {
            s.PartyId = "P1";
            // The leader id equals MyId, so the local player leads and the find button answers.
            s.PartyLeader = 1;
            s.Members.Add(new Member(1, "Tôi", "", true));
        }
        m.Social.Social = s;
        return m;
    }

    /// <summary>
    /// Both painter layers are begun before the menu's frame. A null tap is passed as false with a
    /// zero point.
    /// </summary>
    private static MenuAction Frame(MenuFlow m, Vector2? tap = null, bool back = false)
    {
        m.Main.P.L.Begin();
        m.Main.P.Top.Begin();
        return m.Frame(tap != null, tap ?? default, back, null, null);
    }

    [Fact]
    public void The_friends_entry_opens_the_friends_screen_and_the_back_key_or_button_leaves_it()
    {
        MenuFlow m = Make(false);
        Assert.Equal(MenuAction.Friends, Frame(m, MainMenu.FriendsButton.Center));
        Assert.Equal(MenuScreen.Social, m.Screen);
        Assert.Equal(MenuAction.None, Frame(m, back: true));
        Assert.Equal(MenuScreen.Main, m.Screen);
        Frame(m, MainMenu.FriendsButton.Center);
        Assert.Equal(MenuAction.None, Frame(m, Vantor.Client.Ui.Painter.BackButton.Center));
        Assert.Equal(MenuScreen.Main, m.Screen);
    }

    [Fact]
    public void A_party_hero_is_picked_from_the_friends_screen_and_the_picker_returns_there()
    {
        MenuFlow m = Make(true);
        m.Show(MenuScreen.Social);
        Assert.Equal(MenuAction.Social, Frame(m, m.Social.PartyButton(0).Center));
        Assert.Equal((SocialAction.Hero, MenuScreen.Picker, PickFor.Party), (m.SocialAsked, m.Screen, m.Picking));
        Frame(m, back: true);
        Assert.Equal(MenuScreen.Social, m.Screen);
        Frame(m, m.Social.PartyButton(0).Center);
        // Picking for the party reports Play but lands on the friends screen, with the third hero,
        // index 2, chosen.
        Assert.Equal(MenuAction.Play, Frame(m, PickerScreen.Center(m.Main.P.DesignWidth, 2)));
        Assert.Equal((MenuScreen.Social, MenuTests.Pool.Heroes[2].Id), (m.Screen, m.Hero));
        // The leader's find button asks for the queue.
        Assert.Equal(MenuAction.Social, Frame(m, m.Social.PartyButton(2).Center));
        Assert.Equal(SocialAction.Find, m.SocialAsked);
    }

    /// <summary>
    /// One or two leading dashes both work. "lead" gives the lead role, "x" gives join, and options
    /// left out stay null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-partytest", "lead", "f.txt" }, "lead", "f.txt", null, null)]
    [InlineData(new[] { "--partytest", "x", "f.txt", "--social", "http://h/api/social", "-profile", "p2" }, "join", "f.txt", "http://h/api/social", "p2")]
    public void Social_options_parse(string[] args, string role, string file, string? social, string? profile)
    {
        Options o = Options.Parse(args);
        Assert.Equal((role, file, social, profile), (o.PartyRole, o.PartyFile, o.Social, o.Profile));
    }
}
