namespace Vantor.Server.Social;

/// <summary>Settings of the social service, bound from the "Social" section.</summary>
public sealed class SocialOptions
{
    public const string Section = "Social";

    /// <summary>An account counts as online while its last call is at most this old.</summary>
    public int OnlineMs { get; set; } = 20000;

    public int MaxFriends { get; set; } = 200;

    /// <summary>Friend requests waiting at one account; more are refused with "full".</summary>
    public int MaxRequests { get; set; } = 50;

    public int PartySize { get; set; } = 5;

    /// <summary>Game server hosts a party may queue on, comma separated; empty accepts any well-formed host name.</summary>
    public string GameServers { get; set; } = "";

    /// <summary>Calls per second one account may make, and the burst above it.</summary>
    public int CallsPerSecond { get; set; } = 5;
    public int CallBurst { get; set; } = 20;
}
