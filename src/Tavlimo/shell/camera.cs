#pragma warning disable CS8981 // the behaviour keeps its lower-case name

namespace Tavlimo.Shell;

/// <summary>The board scenes' back-key watcher.</summary>
public sealed class camera : BackKeyWatcher
{
}
