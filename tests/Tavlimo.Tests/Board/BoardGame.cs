using System.Numerics;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Board;

/// <summary>
/// "SecondScene" on a headless host with a seeded random and preferences in memory, and the handles a board
/// test needs: the controller, points and pieces by board coordinates, taps on points and widgets.
/// </summary>
public sealed class BoardGame
{
    public const string MenuScene = GameScenes.First;

    private readonly OfflineBoard _board;

    private BoardGame(OfflineBoard board)
    {
        _board = board;
        Controller = Host.FindBehaviour<GameController>();
    }

    public HeadlessHost Host => _board.Host;
    public BoardLayout Layout => _board.Layout;
    public GameController Controller { get; }
    public Preferences Prefs => Host.App.Preferences;
    public Scene Scene => Host.Scene;

    /// <summary>Builds the scene and runs its first frame (names, toss, sound switch).</summary>
    /// <param name="prefs">Preferences as the menu left them, set before the scene loads.</param>
    /// <param name="dismissToss">Closes the toss dialog as the player would.</param>
    public static BoardGame Start(int seed = 1, Action<Preferences>? prefs = null, bool dismissToss = true)
    {
        var game = new BoardGame(OfflineBoard.Open(GameScenes.Second, SecondSceneBuilder.Build, seed, prefs));
        if (dismissToss) game.TapButton("TossDialog", "Let'splayButton");
        return game;
    }

    public SceneObject Point(int row, int column) => Host.Find($"Point {row} {column}");

    public Vector3 Position(int row, int column) => _board.Position(row, column);

    public IEnumerable<SceneObject> Pieces => Host.Scene.AllObjects.Where(o => o.Tag is "RedGuti" or "GreenGuti");

    public PlayerControl Control(string piece) => Host.Find<PlayerControl>(piece);

    /// <summary>The active piece standing on a point, or null.</summary>
    public SceneObject? PieceAt(int row, int column) =>
        Pieces.FirstOrDefault(p => p.ActiveSelf && BoardRules.Matches(p.Transform.Position, Position(row, column)));

    /// <summary>The board coordinates of a world position, or null off the points.</summary>
    public (int Row, int Column)? CoordinatesOf(Vector3 position)
    {
        for (int i = 0; i < Layout.Points.Count; i++)
            if (Vector3.Distance(Layout.Position(i), position) < 1e-3f)
                return (Layout.Points[i].Row, Layout.Points[i].Column);
        return null;
    }

    /// <summary>The live markers as (name, row, column), in board order.</summary>
    public IReadOnlyList<(string Name, int Row, int Column)> Markers() =>
        Host.Scene.FindAllWithTag("Shadows")
            .Where(m => !m.IsRemoved)
            .Select(m => (m.Name, CoordinatesOf(m.Transform.Position) ?? (99, 99)))
            .Select(m => (m.Name, m.Item2.Row, m.Item2.Column))
            .OrderBy(m => m.Row).ThenBy(m => m.Column).ToList();

    public IReadOnlyList<SceneObject> Highlights => Host.Scene.FindAllWithTag("power");

    public BoardGame Tap(int row, int column)
    {
        _board.Tap(row, column);
        return this;
    }

    /// <summary>Taps a button of a dialog or of the board's bar by its path of names under the canvas.</summary>
    public BoardGame TapButton(params string[] path)
    {
        var obj = Host.Find("Canvas");
        foreach (var name in path)
            obj = obj.Descendants().First(o => o.Name == name);
        Host.TapWidget(obj);
        return this;
    }

    public bool IsOpen(string dialog) => Host.Find(dialog).ActiveSelf;

    /// <summary>
    /// Places pieces for a test: the named sides' pieces on the given points, every other piece taken off the
    /// board (inactive and parked, as a captured piece is), and the given side to move.
    /// </summary>
    public BoardGame Arrange(string turn, (int Row, int Column)[] red, (int Row, int Column)[] green)
    {
        _board.Place(red, green);
        Controller.playerTurn = turn;
        Host.Step();
        return this;
    }

    /// <summary>True when nothing moves, fights or waits for a turn decision.</summary>
    public bool IsSettled =>
        !PointCheck.TurnDecisionPending(Host.Scene)
        && Pieces.Select(p => p.GetComponent<PlayerControl>()!).All(c => !c.go && !c.test);

    public BoardGame Settle(float maxSeconds = 10f)
    {
        Host.Step();
        if (!Host.StepUntil(() => IsSettled, maxSeconds)) throw new TimeoutException("The board did not settle.");
        return this;
    }

    /// <summary>Selects the piece on one point and taps the marker on another, then waits until the board settles.</summary>
    public BoardGame Move((int Row, int Column) from, (int Row, int Column) to)
    {
        Tap(from.Row, from.Column);
        if (!Markers().Any(m => m.Row == to.Row && m.Column == to.Column))
            throw new InvalidOperationException($"No marker at ({to.Row},{to.Column}) after selecting ({from.Row},{from.Column}).");
        Tap(to.Row, to.Column);
        return Settle();
    }
}
