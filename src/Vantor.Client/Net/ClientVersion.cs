namespace Vantor.Client.Net;

/// <summary>The build version sent when joining; the same source as the server's.</summary>
public static class ClientVersion
{
    public static string Current => Vantor.Report.BuildInfo.Version;
}
