using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Board;

/// <summary>
/// An offline board scene on a headless host with a seeded random and preferences in memory, and what the
/// normal and the timed game's fixtures both do with it: points by board coordinates, taps and placed pieces.
/// </summary>
public sealed class OfflineBoard
{
    private OfflineBoard(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public BoardLayout Layout { get; } = new(BoardSceneKit.Spacing);

    /// <summary>Builds the scene (the menu it leaves for is an empty stand-in) and runs its first frame.</summary>
    /// <param name="prefs">Preferences as the menu left them, set before the scene loads.</param>
    public static OfflineBoard Open(string sceneName, Action<Scene, GameServices> build, int seed = 1,
        Action<Preferences>? prefs = null)
    {
        var services = new GameServices(new GameSettings());
        var scenes = new SceneRegistry()
            .Add(sceneName, scene => build(scene, services))
            .Add(GameScenes.First, _ => { });
        var host = new HeadlessHost(new AppOptions { Scenes = scenes, PreferencesStorage = new MemoryPreferencesStorage(), Seed = seed });
        prefs?.Invoke(host.App.Preferences);
        host.Load(sceneName);
        host.Step();
        return new OfflineBoard(host);
    }

    public Vector3 Position(int row, int column) => Layout.Position(Layout.IndexOf(row, column));

    public void Tap(int row, int column) => Host.TapWorld(Position(row, column));

    /// <summary>
    /// The given red and green pieces on their points, in name order; every other piece taken off the board
    /// (inactive and parked, as a captured piece is).
    /// </summary>
    public void Place((int Row, int Column)[] red, (int Row, int Column)[] green)
    {
        var parking = Host.Find("player1").Transform.Position;
        void Place(string side, (int Row, int Column)[] points)
        {
            for (int i = 1; i <= 16; i++)
            {
                var piece = Host.Find(side + i);
                bool used = i <= points.Length;
                piece.Transform.Position = used ? Position(points[i - 1].Row, points[i - 1].Column) : parking;
                piece.SetActive(used);
            }
        }
        Place("Red", red);
        Place("Green", green);
    }
}
