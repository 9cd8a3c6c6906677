namespace Vantor.Protocol;

/// <summary>"E reason…": a refusal; the reason is shown to the player as it stands.</summary>
public static class ErrorLine
{
    public const string Tag = "E";

    public static string Write(string reason) => Tag + " " + reason;

    /// <summary>
    /// The refusal of a rejoin to a room the server does not hold (yet): a client may try again for a while, as
    /// a restarted server brings its rooms back. Every other refusal is final.
    /// </summary>
    public const string NoSuchRoom = "Máy chủ không có trận này";

    public static bool IsNoSuchRoom(string line) => line == Tag + " " + NoSuchRoom;
}
