namespace Vantor.Protocol;

/// <summary>"E reason…": a refusal; the reason is shown to the player as it stands.</summary>
public static class ErrorLine
{
    public const string Tag = "E";

    public static string Write(string reason) => Tag + " " + reason;
}
