using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board.Computer;

/// <summary>
/// Plays one side of an offline game through the board's own taps: it taps its piece, pauses, and taps the
/// marker, as a player would. It thinks on a worker thread while the game runs on; the chosen move comes back
/// through the main loop. It acts only on its own side's turn, with no dialog open and nothing under way.
/// </summary>
public sealed class ComputerPlayer : Behaviour
{
    public string side = "Green";
    public Strength strength = Strength.Hard;

    /// <summary>Hard's thinking time; the other strengths think less.</summary>
    public int hardBudgetMs = SearchLimits.HardBudgetMs;

    /// <summary>
    /// When set, every strength thinks this many positions a move (Hard) or to its depth (the others), with no
    /// clock: the same game on any machine, for tests.
    /// </summary>
    public long nodeBudget;

    /// <summary>The pause before each tap, in seconds, drawn between the two.</summary>
    public float pauseMin = 0.4f, pauseMax = 0.8f;

    /// <summary>Called with each move the computer starts, before its first tap (tests watch the game by it).</summary>
    public Action<Position, Move>? Played;

    private enum Step { Idle, Thinking, Chosen, Selected }

    private Step _step;
    private BoardGraph? _graph;
    private Searcher? _searcher;
    private MatchController? _controller;
    private readonly HashSet<ulong> _seen = new();
    private CancellationTokenSource? _cancel;
    private SearchResult? _result;
    private Position _thinkingOn;
    private double _nextTapAt;
    private Task? _thought;

    /// <summary>A search is running on its worker thread (its move then comes back through the main loop).</summary>
    public bool Thinking => _thought is { IsCompleted: false };

    public static string Name(Strength strength) => $"Computer ({strength})";

    /// <summary>Whether a computer plays the side whose turn it is: the player's taps then do nothing.</summary>
    public static bool HoldsTurn(Scene scene, string? turn)
    {
        if (turn == null) return false;
        foreach (var computer in scene.Each<ComputerPlayer>())
            if (computer.side == turn) return true;
        return false;
    }

    protected override void OnFirstFrame()
    {
        _controller = FindBehaviour<MatchController>();
        if (_controller == null) return;
        _graph = _controller.Graph;
        _searcher = new Searcher(_graph, App.Random.Next());
    }

    protected override void OnDisabled() => _cancel?.Cancel();

    protected override void OnFrame()
    {
        if (_graph == null || _controller == null) return;
        if (!MayAct())
        {
            // The turn went elsewhere (a countdown ran out, a dialog opened): what was planned no longer holds.
            if (_step != Step.Idle && _controller.playerTurn != side) Reset();
            return;
        }

        switch (_step)
        {
            case Step.Idle:
                Think();
                break;
            case Step.Chosen when Time.Seconds >= _nextTapAt:
                if (_result is not { } chosen || !SameAsThought()) { Reset(); break; }
                Played?.Invoke(_thinkingOn, chosen.Move);
                Tap(chosen.Move.From);
                _step = Step.Selected;
                _nextTapAt = Time.Seconds + Pause();
                break;
            case Step.Selected when Time.Seconds >= _nextTapAt:
                var move = _result!.Value.Move;
                if (HasMarkerAt(move.To)) Tap(move.To);
                Reset();
                break;
        }
    }

    private void Think()
    {
        var position = Read();
        // Won, lost or shut in: the controller ends the game; nothing to think about.
        if (BoardModel.Winner(_graph!, position) != null) return;
        _thinkingOn = position;
        var avoid = _seen.ToHashSet();
        if (_seen.Count > 4096) _seen.Clear();
        _seen.Add(_searcher!.Hash(position));
        var limits = nodeBudget > 0
            ? SearchLimits.For(strength, 0) with { MaxNodes = strength == Strength.Hard ? nodeBudget : 0 }
            : SearchLimits.For(strength, hardBudgetMs);
        // A kept turn of the timed game runs against its countdown: think briefly.
        if (IsTimedChain()) limits = limits with { BudgetMs = Math.Min(limits.BudgetMs, 400) };
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var searcher = _searcher;
        var graphPosition = position;
        _step = Step.Thinking;
        double startedAt = Time.Seconds;
        _thought = Task.Run(() =>
        {
            SearchResult? result = null;
            try
            {
                result = searcher.Choose(graphPosition, limits, avoid, token);
            }
            finally
            {
                App.MainThread.Post(() => Chose(token, result, startedAt));
            }
        });
    }

    private void Chose(CancellationToken token, SearchResult? result, double startedAt)
    {
        if (token.IsCancellationRequested || _step != Step.Thinking) return;
        _result = result;
        if (result == null)
        {
            // No move at all: the side is shut in. Nothing to tap; look again when the board changes.
            _step = Step.Idle;
            return;
        }
        _step = Step.Chosen;
        // The pause counts from the start of the thought, so a long thought adds no more wait.
        _nextTapAt = Math.Max(Time.Seconds, startedAt + Pause());
    }

    private void Reset()
    {
        _cancel?.Cancel();
        _cancel = null;
        _result = null;
        _step = Step.Idle;
    }

    private double Pause()
    {
        double min = pauseMin, max = pauseMax;
        // Against the countdown the computer moves at its quickest natural pace.
        if (IsTimedChain()) max = min;
        return min + App.Random.NextDouble() * (max - min);
    }

    private bool IsTimedChain() => FindWithTag("RPB") != null;

    private bool MayAct() => _controller!.playerTurn == side && _controller.Settled();

    /// <summary>The position on the board now, with this computer's side to move.</summary>
    public Position Read() => Boards.Read(_graph!, _controller!.Pieces, side == "Red" ? Side.Red : Side.Green);

    private bool SameAsThought() => Read() == _thinkingOn;

    private bool HasMarkerAt(int point)
    {
        foreach (var marker in FindAllWithTag("Shadows"))
            if (!marker.IsRemoved && BoardRules.Matches(marker.Transform.Position, _graph!.Positions[point])) return true;
        return false;
    }

    /// <summary>The tap every piece and the marker clearing see, at a point of the board.</summary>
    private void Tap(int point)
    {
        var p = _graph!.Positions[point];
        var world = new Vector2(p.X, p.Y);
        foreach (var piece in Scene.FindAll<PieceControl>()) piece.BoardTap(world);
        foreach (var clearing in Scene.FindAll<ShadowCheck>()) clearing.BoardTap(world);
    }
}
