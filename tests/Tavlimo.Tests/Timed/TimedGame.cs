using System.Numerics;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Tests.Timed;

/// <summary>
/// "ThirdScene" on a headless host with a seeded random and preferences in memory, and what a timed-game test
/// needs: the controller, points by board coordinates, taps, placed pieces and the countdowns on screen.
/// </summary>
public sealed class TimedGame
{
    private readonly OfflineBoard _board;

    private TimedGame(OfflineBoard board)
    {
        _board = board;
        Controller = Host.FindBehaviour<GameControllerHard>();
    }

    public HeadlessHost Host => _board.Host;
    public BoardLayout Layout => _board.Layout;
    public GameControllerHard Controller { get; }
    public string Turn => Controller.playerTurn;

    /// <summary>Builds the scene with the players' names as the menu stored them, runs its first frame and closes the toss.</summary>
    public static TimedGame Start(string name1 = "", string name2 = "")
    {
        var game = new TimedGame(OfflineBoard.Open(GameScenes.Third, ThirdSceneBuilder.Build, prefs: p =>
        {
            if (name1 != "") p.SetString("PlayerName1", name1);
            if (name2 != "") p.SetString("PlayerName2", name2);
        }));
        game.Controller.dismissTossDialog();
        game.Host.Step();
        return game;
    }

    public Vector3 Position(int row, int column) => _board.Position(row, column);

    public TimedGame Tap(int row, int column)
    {
        _board.Tap(row, column);
        return this;
    }

    /// <summary>Selects the piece on one point and taps the marker on another: one whole move begins.</summary>
    public TimedGame Move((int Row, int Column) from, (int Row, int Column) to) => Tap(from.Row, from.Column).Tap(to.Row, to.Column);

    /// <summary>The running countdowns (not those going at the end of this frame).</summary>
    public IReadOnlyList<RPB> Countdowns =>
        Host.Scene.FindAllWithTag("RPB").Where(o => !o.IsRemoved).Select(o => o.GetComponent<RPB>()!).ToList();

    public RPB Countdown => Assert.Single(Countdowns);

    public string CountdownText(RPB countdown) => countdown.TextIndicator!.GetComponent<TextWidget>()!.Text;

    public int LiveMarkers => Host.Scene.FindAllWithTag("Shadows").Count(m => !m.IsRemoved);

    /// <summary>
    /// Places pieces for a test: the given red and green pieces on their points, every other piece taken off the
    /// board (inactive and parked, as a captured piece is), and the given side to move.
    /// </summary>
    public TimedGame Arrange(string turn, (int Row, int Column)[] red, (int Row, int Column)[] green)
    {
        _board.Place(red, green);
        Controller.playerTurn = turn;
        Host.Step();
        return this;
    }

    /// <summary>
    /// A chain for one side, from its own end of the board: its piece on row 0 of its side jumps the enemy on row 1
    /// and lands on the middle point (2, 0), from where it may jump on over row 3 and, with
    /// <paramref name="twoFurther"/>, over (2, 1) too. A second piece of the side, on column 4 of its row 0, has a
    /// plain move to column 3. Runs until the chain's turn decision has put up its countdown.
    /// </summary>
    public TimedGame ChainCapture(string side = "Red", bool twoFurther = false)
    {
        var own = new[] { Row(side, 0, 0), Row(side, 0, 4) };
        var enemy = new List<(int, int)> { Row(side, 1, 0), Row(side, 3, 0) };
        if (twoFurther) enemy.Add((2, 1));
        if (side == "Red") Arrange(side, own, enemy.ToArray());
        else Arrange(side, enemy.ToArray(), own);
        Move(Row(side, 0, 0), (2, 0));
        Assert.True(Host.StepUntil(() => Countdowns.Count > 0, 5f), "no countdown after the chain capture");
        return this;
    }

    /// <summary>A point counted from a side's own end of the board: red plays up from row 0, green down from row 4.</summary>
    public static (int Row, int Column) Row(string side, int row, int column) => side == "Red" ? (row, column) : (4 - row, column);
}
