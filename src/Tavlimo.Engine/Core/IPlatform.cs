namespace Tavlimo.Engine;

/// <summary>The services a desktop (or a test) gives the game: clipboard, links, quitting, the log.</summary>
public interface IPlatform
{
    string ClipboardText { get; set; }

    /// <summary>Opens a link with the system's handler (a process started with an argument list, never a shell).</summary>
    void OpenUrl(string url);

    /// <summary>Asks the application to quit.</summary>
    void Quit();

    void Log(string line);
}
