using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Tests.Computer;

/// <summary>
/// An offline board scene with the computer seated by the stored choice, as the menu leaves it; optionally a
/// second computer for red, so that the game plays itself. Every move a computer starts is checked against the
/// board model of the scene: legal, and of the side whose turn it is.
/// </summary>
public sealed class ComputerGame
{
    private ComputerGame(OfflineBoard board, string scene)
    {
        Board = board;
        SceneName = scene;
        Controller = Host.FindBehaviour<MatchController>()!;
        Green = Host.FindBehaviour<ComputerPlayer>()!;
    }

    public OfflineBoard Board { get; }
    public string SceneName { get; }
    public HeadlessHost Host => Board.Host;
    public MatchController Controller { get; }
    public ComputerPlayer Green { get; }
    public ComputerPlayer? Red { get; private set; }
    public BoardGraph Graph { get; } = Boards.Graph(new BoardLayout(BoardSceneKit.Spacing));
    public List<string> Faults { get; } = new();
    public int Moves { get; private set; }

    public static ComputerGame Start(string scene, Strength strength, int seed, bool computerRed = false)
    {
        Action<Scene, GameServices> build = scene == GameScenes.Third ? ThirdSceneBuilder.Build : SecondSceneBuilder.Build;
        var board = OfflineBoard.Open(scene, build, seed, p => Opponent.Choose(p, strength));
        var game = new ComputerGame(board, scene);
        game.Watch(game.Green);
        if (computerRed)
        {
            game.Red = game.Host.Scene.Create("Computer Red").AddComponent(new ComputerPlayer { side = "Red", strength = strength });
            game.Watch(game.Red);
        }
        return game;
    }

    /// <summary>
    /// Quick players for whole games: short pauses, and searches bounded by positions instead of time, so that
    /// the game is the same on any machine.
    /// </summary>
    public ComputerGame Quick()
    {
        foreach (var c in new[] { Green, Red })
            if (c != null) { c.pauseMin = 0.02f; c.pauseMax = 0.05f; c.nodeBudget = 6000; }
        return this;
    }

    private void Watch(ComputerPlayer computer)
    {
        computer.Played = (position, move) =>
        {
            Moves++;
            var turn = Controller.playerTurn;
            if (turn != computer.side) Faults.Add($"{computer.side} moved on {turn}'s turn");
            if (!BoardModel.Moves(Graph, position).Contains(move)) Faults.Add($"{computer.side} chose the illegal {move}");
        };
    }

    public bool Won => Controller.winDialog!.ActiveSelf;

    /// <summary>
    /// Steps frames until the condition holds. No frame is stepped while a computer thinks on its worker
    /// thread, as a game at 60 frames a second would hardly step any in a quick thought: the countdown of the
    /// timed game then runs the same on a busy machine. The bound is real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            while ((Green.Thinking || Red?.Thinking == true) && clock.Elapsed.TotalSeconds <= realSeconds) Thread.Sleep(1);
            Host.Step();
        }
        return true;
    }
}
