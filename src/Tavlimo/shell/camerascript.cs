#pragma warning disable CS8981 // the behaviour keeps its lower-case name

namespace Tavlimo.Shell;

/// <summary>The main menu's back-key watcher, the twin of <see cref="camera"/>.</summary>
public sealed class camerascript : BackKeyWatcher
{
}
