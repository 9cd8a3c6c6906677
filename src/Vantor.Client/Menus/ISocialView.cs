namespace Vantor.Client.Menus;

/// <summary>A friend or an incoming friend request.</summary>
public readonly record struct Friend(int Id, string Name, bool Online, bool InParty);

/// <summary>A member of my party.</summary>
public readonly record struct Member(int Id, string Name, string Hero, bool Online);

/// <summary>A party invitation received.</summary>
public readonly record struct Invite(string Party, string From);

/// <summary>What the friends-and-party screen reads of the social client.</summary>
public interface ISocialView
{
    bool Ready { get; }
    string Error { get; }
    /// <summary>The last poll got no answer: the service is down or out of reach.</summary>
    bool Unreachable { get; }
    int MyId { get; }
    string MyName { get; }
    string MyCode { get; }
    string MyEmail { get; }
    bool GoogleBusy { get; }
    IReadOnlyList<Friend> Friends { get; }
    IReadOnlyList<Friend> Requests { get; }
    IReadOnlyList<Invite> Invites { get; }
    IReadOnlyList<Member> Party { get; }
    IReadOnlyList<string> PartyInvited { get; }
    string PartyId { get; }
    int PartyLeader { get; }
}

/// <summary>A plain, settable social state (for the picture mode and for tests).</summary>
public sealed class SocialSnapshot : ISocialView
{
    public bool Ready { get; set; } = true;
    public string Error { get; set; } = "";
    public bool Unreachable { get; set; }
    public int MyId { get; set; } = 1;
    public string MyName { get; set; } = "";
    public string MyCode { get; set; } = "";
    public string MyEmail { get; set; } = "";
    public bool GoogleBusy { get; set; }
    public List<Friend> FriendList { get; } = new();
    public List<Friend> RequestList { get; } = new();
    public List<Invite> InviteList { get; } = new();
    public List<Member> Members { get; } = new();
    public List<string> Invited { get; } = new();
    public string PartyId { get; set; } = "";
    public int PartyLeader { get; set; }
    public IReadOnlyList<Friend> Friends => FriendList;
    public IReadOnlyList<Friend> Requests => RequestList;
    public IReadOnlyList<Invite> Invites => InviteList;
    public IReadOnlyList<Member> Party => Members;
    public IReadOnlyList<string> PartyInvited => Invited;
}
