using System.Diagnostics;

namespace Vantor.Client.Platform;

/// <summary>Opens web pages in the system browser.</summary>
public static class Browser
{
    /// <summary>
    /// Opens an http(s) address; anything else is refused. The address goes to the opener as one argument, never
    /// through a shell, so no character in it can run a command.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp)) return false;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(u.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(u.AbsoluteUri);
            using Process? p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("vantor: no browser to open: " + e.Message);
            return false;
        }
    }
}
