using Tavlimo.Platform;
namespace Tavlimo;

/// <summary>
/// What the scene builders hand to the behaviours they create: settings and the run's shared services.
/// Made once by the composition root (<see cref="Program"/>) or by a test.
/// </summary>
public sealed class GameServices
{
    public GameServices(GameSettings settings) => Settings = settings;

    public GameSettings Settings { get; }
}
