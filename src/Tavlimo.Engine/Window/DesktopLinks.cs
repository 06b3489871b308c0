using System.Diagnostics;

namespace Tavlimo.Engine;

/// <summary>
/// Opens web links with the desktop's handler. Only absolute http and https links are accepted, and the
/// handler gets the link as one argument of an argument list: no shell ever sees it.
/// </summary>
public static class DesktopLinks
{
    /// <summary>The normalised link when it may be opened, else null.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return null;
        if (url.Any(char.IsControl)) return null;
        // A mail draft: only characters that need no further encoding, so nothing reaches the handler as markup.
        if (url.StartsWith("mailto:", StringComparison.Ordinal))
            return url.Skip(7).All(c => char.IsAsciiLetterOrDigit(c) || "%._~-@?&=+".Contains(c)) ? new Uri(url) : null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    /// <summary>How the link would be handed to this system's handler, or null when it is refused.</summary>
    public static ProcessStartInfo? StartInfo(string? url)
    {
        var uri = Accept(url);
        if (uri == null) return null;
        var psi = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe"
                : OperatingSystem.IsMacOS() ? "open"
                : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Opens the link; false (and a log line) when it is refused or no handler could start.</summary>
    public static bool Open(string? url, Action<string> log)
    {
        var psi = StartInfo(url);
        if (psi == null)
        {
            log("links: refused a link that is not an http or https address");
            return false;
        }
        try
        {
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log($"links: no handler could open the link ({e.GetType().Name})");
            return false;
        }
    }
}
