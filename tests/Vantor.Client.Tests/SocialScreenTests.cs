/*
 * Checks the friends screen by itself: how many rows it draws and what a tap on its buttons
 * answers. Make fills a snapshot with the wanted numbers of invites, requests and friends and
 * gives it to a screen laid out at 1920 by 1080. Rows draws that screen and counts the result from
 * the painter's slots, while the other tests call Tap at button centres without drawing first.
 */
using System.Numerics;
using Vantor.Client.Menus;
using Vantor.Client.Text;
using Vantor.Client.Ui;

namespace Vantor.Client.Tests;

public sealed class SocialScreenTests
{
    /// <summary>
    /// The ids tell the kinds apart: requests count from 100 and friends from 200, while invites
    /// carry party ids "p0", "p1" and so on. Friends at even positions are online. The local player
    /// is 1, so a party led by 2 makes them a plain member.
    /// </summary>
    private static (SocialScreen Screen, SocialSnapshot Soc) Make(int invites, int requests, int friends, bool party = false, bool leader = false)
    {
        var s = new SocialSnapshot { MyId = 1, MyName = "Tôi", MyCode = "AB12" };
        for (int i = 0; i < invites; i++) s.InviteList.Add(new Invite("p" + i, "Mời " + i));
        for (int i = 0; i < requests; i++) s.RequestList.Add(new Friend(100 + i, "Xin " + i, true, false));
        for (int i = 0; i < friends; i++) s.FriendList.Add(new Friend(200 + i, "Bạn " + i, i % 2 == 0, false));
        if (party)
        {
            s.PartyId = "party";
            s.PartyLeader = leader ? 1 : 2;
            s.Members.AddRange([new Member(1, "Tôi", "", true), new Member(2, "Khác", "", true)]);
        }
        var p = new Painter(new UiLayer("UiHud", 1), new UiLayer("UiTop", 2)) { Data = HudFixture.Data, ScreenW = 1920, ScreenH = 1080 };
        p.Measure();
        var h = new SocialScreen(p) { Social = s };
        return (h, s);
    }

    /// <summary>
    /// A row counts as drawn when some visible shape has exactly its rectangle, and the break keeps
    /// several such shapes from counting twice. Looking at 20 rows lets a list that outgrows its
    /// limit of ten show up.
    /// </summary>
    private static int Rows(SocialScreen h)
    {
        h.P.L.Begin();
        h.Draw("", "srv");
        h.P.L.End();
        int n = 0;
        for (int r = 0; r < 20; r++)
        {
            Rect row = h.Row(r);
            for (int i = 0; i < h.P.L.Issued; i++)
                if (h.P.L[i].ShapeOn && h.P.L[i].ShapeRect == row) { n++; break; }
        }
        return n;
    }

    /// <summary>
    /// With 12 invites, nine are kept and one row is left for a friend, giving 10. Four invites and
    /// eight requests are also cut to nine together. Two, three and two all fit, giving 7.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 5, 10)]
    [InlineData(4, 8, 5, 10)]
    [InlineData(2, 3, 2, 7)]
    [InlineData(0, 0, 14, 10)]
    public void Left_column_keeps_at_most_nine_answer_rows_and_ten_in_all(int invites, int requests, int friends, int rows)
        => Assert.Equal(rows, Rows(Make(invites, requests, friends).Screen));

    [Fact]
    public void Row_buttons_answer_with_their_codes_ids_and_parties()
    {
        // Rows run invites, requests, friends: row 0 is the invite, row 1 the request, and friends
        // 200 to 202 start at row 2. Tap hands back a person in id and a party in text.
        var (h, _) = Make(1, 1, 3);
        Assert.Equal((SocialAction.Join, 0, "p0"), (h.Tap(h.RowButton(0, 0).Center, out int id, out string text), id, text));
        Assert.Equal((SocialAction.Refuse, "p0"), (h.Tap(h.RowButton(0, 1).Center, out _, out text), text));
        Assert.Equal((SocialAction.Accept, 100), (h.Tap(h.RowButton(1, 0).Center, out id, out _), id));
        Assert.Equal((SocialAction.Decline, 100), (h.Tap(h.RowButton(1, 1).Center, out id, out _), id));
        Assert.Equal((SocialAction.Invite, 200), (h.Tap(h.RowButton(2, 0).Center, out id, out _), id));
        // Friend 201 is offline: no invite button.
        Assert.Equal(SocialAction.None, h.Tap(h.RowButton(3, 0).Center, out _, out _));
        Assert.Equal(SocialAction.Back, h.Tap(Painter.BackButton.Center, out _, out _));
        Assert.Equal(SocialAction.Add, h.Tap(SocialScreen.AddButton.Center, out _, out _));
        Assert.Equal(SocialAction.Google, h.Tap(h.GoogleButton.Center, out _, out _));
    }

    [Fact]
    public void A_member_who_does_not_lead_cannot_invite_or_queue()
    {
        var (h, _) = Make(0, 0, 1, party: true, leader: false);
        Assert.Equal(SocialAction.None, h.Tap(h.RowButton(0, 0).Center, out _, out _));
        Assert.Equal(SocialAction.None, h.Tap(h.PartyButton(2).Center, out _, out _));
        Assert.Equal(SocialAction.Leave, h.Tap(h.PartyButton(1).Center, out _, out _));
        var (lead, _) = Make(0, 0, 1, party: true, leader: true);
        Assert.Equal(SocialAction.Invite, lead.Tap(lead.RowButton(0, 0).Center, out _, out _));
        Assert.Equal(SocialAction.Find, lead.Tap(lead.PartyButton(2).Center, out _, out _));
    }

    [Fact]
    public void Nothing_but_back_answers_before_the_state_is_read()
    {
        var (h, s) = Make(1, 0, 0);
        // The screen holds this same snapshot, so clearing Ready here reaches it without setting
        // it again.
        s.Ready = false;
        Assert.Equal(SocialAction.None, h.Tap(h.RowButton(0, 0).Center, out _, out _));
        Assert.Equal(SocialAction.Back, h.Tap(Painter.BackButton.Center, out _, out _));
    }

    /// <summary>
    /// An empty code gives no text, and an unknown one is shown as it is after "Failed: ".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("net", "Could not reach the server")]
    [InlineData("full", "Full")]
    [InlineData("teapot", "Failed: teapot")]
    public void Error_codes_become_texts(string code, string text)
    {
        Assert.Equal(text, Make(0, 0, 0).Screen.ErrorText(code));
    }
}
