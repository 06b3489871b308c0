using System.Reflection;
using System.Runtime.Loader;

namespace Tavlimo.Tests.Devices;

/// <summary>
/// A collectible load context with its own copy of the game, the engine and this test assembly (for the
/// <see cref="DeviceDriver"/>), so that every static of the game exists once per device. Everything else (the
/// runtime, the room client and service, xunit) is shared with the test.
/// </summary>
internal sealed class DeviceContext : AssemblyLoadContext
{
    // The assemblies that hold a game instance's statics, and the driver that reaches them from inside.
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "Tavlimo", "Tavlimo.Engine", "Tavlimo.Tests" };

    public DeviceContext(string name) : base("device " + name, isCollectible: true) { }

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name == null || !Own.Contains(name.Name)) return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
    }
}
