using System.Diagnostics;

namespace Tavlimo.Engine;

/// <summary>
/// The platform when a host gives none: a clipboard in memory, links opened with the system's handler (an
/// argument list, never a shell), quitting remembered, the log on standard error.
/// </summary>
public sealed class SimplePlatform : IPlatform
{
    private readonly Action<string>? _log;

    public SimplePlatform(Action<string>? log = null) => _log = log;

    public string ClipboardText { get; set; } = "";

    public bool QuitCalled { get; private set; }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log($"not opening '{url}': only http and https links are opened");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Log($"could not open a link: {e.Message}");
        }
    }

    public void Quit() => QuitCalled = true;

    public void Log(string line)
    {
        if (_log != null) _log(line);
        else Console.Error.WriteLine(line);
    }
}
