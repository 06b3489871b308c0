using System.Collections;
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// What the board points, the countdowns and the match controller ask of any variant's piece: the flag that
/// lets the end of a move change the turn, the flag of a move under way, and whether its line check found a
/// further capture.
/// </summary>
public abstract class PieceControl : Behaviour
{
    public List<SceneObject> pointList = new();
    public bool go;
    public SceneObject? player;
    public Vector3 Objs;
    public bool tex;
    public SceneObject? player1;
    public Vector3 playerPos;
    public Vector3 shadowPos;
    public Template? bloodTemplate;
    public LineRenderer? lineRenderer;
    public LineMaterial? redmaterial;
    public LineMaterial? greenmaterial;
    public SoundManager? soundManager;
    public bool test;
    public Template? redShad;
    public Template? greenShad;
    public bool testing;

    /// <summary>The end of this move may change the turn (each variant names the field its own way).</summary>
    public abstract bool TurnMark { get; set; }

    /// <summary>A marker was tapped and its move has not ended yet.</summary>
    public abstract bool MoveUnderWay { get; set; }

    /// <summary>A tap on the board at a world point, as every piece sees it: the player's, or the computer's.</summary>
    public abstract void BoardTap(Vector2 world);

    /// <summary>
    /// Starts the walk of the selected piece (or, when none is selected, the last one stored) to a target: the
    /// local marker tap calls it, and so can a move that arrives from elsewhere.
    /// </summary>
    public void StartWalk(Vector3 target)
    {
        if (player == null)
        {
            var last = FindByName(Prefs.GetString("lastPlayer"));
            if (last != null)
            {
                player = last;
                Objs = target;
            }
        }
        else
        {
            Objs = target;
        }
        go = true;
        tex = false;
    }

    public void deleteShad()
    {
        Scene.RemoveAllWithTag("power");
    }

    public void createDirection(LineMaterial mat) => lineRenderer = PieceMoves.DrawDirection(Scene, Prefs, mat);
}

/// <summary>
/// A piece: every piece sees every tap and decides for itself whether the tap concerns it. It selects itself,
/// walks to a tapped marker, fights the enemy piece it touches on the way, scores, and hands the turn to the
/// match controller. A variant's leaf names its board point and controller and adds its own guards by the hooks.
/// </summary>
public abstract class PieceControl<TPoint, TController> : PieceControl
    where TPoint : BoardPoint
    where TController : MatchController
{
    public TPoint? pointCheck;
    public TController? gameController;

    /// <summary>The variant's plain-marker copies, red then green.</summary>
    protected abstract (string Red, string Green) PlainMarkers { get; }

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<TController>();
        soundManager = FindBehaviour<SoundManager>();
        pointCheck = FindBehaviour<TPoint>();
    }

    protected override void OnFrame()
    {
        Walk();
        HandleTap();
        PointAtTappable();
    }

    /// <summary>Checked before anything else of a frame's tap; false ignores the tap.</summary>
    protected virtual bool TapGuard() => true;

    /// <summary>Checked on a marker tap before the move is taken; false ignores the marker.</summary>
    protected virtual bool TakesMarker() => true;

    /// <summary>A marker of the side to move was tapped and the move is taken.</summary>
    protected virtual void OnMarkerTaken() { }

    /// <summary>The tapped marker is one of the side to move's, before its place is stored.</summary>
    protected virtual void OnOwnMarker(SceneObject marker) { }

    /// <summary>After a marker tap's own-marker steps, whether or not it was one of the side's.</summary>
    protected virtual void AfterMarker() { }

    /// <summary>The walk ended and the board was told the move is over.</summary>
    protected virtual void OnArrived() { }

    /// <summary>Each frame of a walk, before the step: which way the walker faces.</summary>
    protected virtual void FaceWalk(SceneObject walker, Vector3 target) => PieceMoves.FaceByStoredMove(walker, Prefs);

    /// <summary>Each frame this piece does not walk.</summary>
    protected virtual void Stand() => Transform.LocalEulerAngles = Vector3.Zero;

    /// <summary>Whether this instance runs the arrival of its walk (false leaves the walker standing on its target).</summary>
    protected virtual bool RunsArrival() => true;

    /// <summary>The end of this walk passed the turn.</summary>
    protected virtual void OnTurnPassed() { }

    /// <summary>The walk ended without a capture on the way (no chain check to run).</summary>
    protected virtual void OnPlainArrival() { }

    /// <summary>The player tapped this very piece as one of the side to move.</summary>
    protected virtual void OnSelfTapped() { }

    /// <summary>A marker tap started this piece's walk.</summary>
    protected virtual void OnWalkStarted() { }

    /// <summary>A fight began: the capturer and the captured piece face each other.</summary>
    protected virtual void OnStrike(SceneObject capturer, SceneObject captured) { }

    private void Walk()
    {
        if (!go || player == null)
        {
            Stand();
            return;
        }

        FaceWalk(player, Objs);
        if (!PieceMoves.WalkStep(player, Objs) || !RunsArrival()) return;

        if (TurnMark)
        {
            gameController!.PassTurn(this);
            OnTurnPassed();
        }

        player.GetComponent<Animator>()?.SetBool("isWalk", false);
        go = false;

        if (testing)
        {
            if (IsOfSideToMove(player))
            {
                foreach (var point in pointList)
                    if (BoardRules.Matches(point.Transform.Position, Transform.Position))
                        pointCheck?.drawMark1(point, Object);
            }
            testing = false;
        }
        else
        {
            OnPlainArrival();
        }

        MoveUnderWay = false;
        pointCheck?.setMove();
        OnArrived();
    }

    private void HandleTap()
    {
        // A press that a widget took (a button, the exit dialog) is not a tap on the board, and the computer's
        // side is played by the computer alone.
        if (!Input.PointerPressed || Input.PointerOverUi || Scene.MainCamera is not { } camera) return;
        if (Computer.ComputerPlayer.HoldsTurn(Scene, gameController?.playerTurn)) return;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        BoardTap(new Vector2(world.X, world.Y));
    }

    // The hand shows where this piece would act on a tap, by the same guards as the tap itself.
    private void PointAtTappable()
    {
        var ui = App.Ui;
        if (ui.PointerLook == PointerLook.Hand || Input.PointerHeld || Scene.MainCamera is not { } camera) return;
        if (!TapGuard() || gameController is not { } controller) return;
        if (Computer.ComputerPlayer.HoldsTurn(Scene, controller.playerTurn)) return;
        if (PieceMoves.AnyOpen(controller.tossDialog, controller.winDialog, controller.quitDialog, controller.restartDialog))
            return;
        if (BoardPoint.TurnDecisionPending(Scene) || ui.Raycast(Input.PointerPosition) != null) return;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        var hit = Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit == null) return;
        if ((!MoveUnderWay && IsOfSideToMove(hit.Object)) || (hit.Object.Tag == "Shadows" && TakesMarker()))
            ui.ShowHandThisFrame();
    }

    public override void BoardTap(Vector2 world)
    {
        if (!TapGuard()) return;
        if (gameController is not { } controller) return;
        if (PieceMoves.AnyOpen(controller.tossDialog, controller.winDialog, controller.quitDialog, controller.restartDialog))
            return;
        // Taps wait while the board decides who moves after a capture.
        if (BoardPoint.TurnDecisionPending(Scene)) return;

        var hit = Scene.Physics.OverlapPoint(world);
        if (hit == null) return;
        var h = hit.Object;

        if (!MoveUnderWay)
        {
            if (IsOfSideToMove(h) && h.Name == Object.Name)
            {
                OnSelfTapped();
                deleteShad();
                var highlight = h.Tag == "RedGuti" ? redShad : greenShad;
                if (highlight != null) Copy(highlight, h.Transform.Position);
            }

            if (IsOfSideToMove(h))
            {
                Select(h);
                return;
            }
        }

        if (h.Tag != "Shadows" || !TakesMarker()) return;
        MoveUnderWay = true;
        OnMarkerTaken();
        deleteShad();

        if (IsOwnMarker(h, controller.playerTurn))
        {
            OnOwnMarker(h);
            shadowPos = h.Transform.Position;
            PieceMoves.StoreMarker(Prefs, shadowPos);
            TurnMark = true;
        }
        AfterMarker();

        if (tex)
        {
            StartWalk(h.Transform.Position);
            OnWalkStarted();
        }
    }

    private void Select(SceneObject h)
    {
        go = false;
        tex = false;
        foreach (var point in pointList)
        {
            if (!BoardRules.Matches(h.Transform.Position, point.Transform.Position) || h.Name != Object.Name) continue;
            pointCheck = point.GetComponent<TPoint>();
            player = Object;
            playerPos = PieceMoves.StoreSelection(Prefs, Object);
            pointCheck?.drawMark(h);
            tex = true;
            break;
        }
    }

    private bool IsOwnMarker(SceneObject marker, string turn) => turn switch
    {
        "Red" => marker.Name == PlainMarkers.Red || marker.Name == "KhaiRedShadow",
        "Green" => marker.Name == PlainMarkers.Green || marker.Name == "KhaiGreenShadow",
        _ => false,
    };

    protected override void OnContact(Collider other)
    {
        if (gameController is not { } controller) return;
        var o = other.Object;
        if (PieceMoves.CaptureOf(o, controller.playerTurn, player, test) is not { } str) return;

        player!.Transform.Position += new Vector3(-0.2f, 0, 0);
        o.Transform.Position += new Vector3(0.2f, 0, 0);
        StartRoutine(play(o, str));
        test = true;
    }

    public IEnumerator play(SceneObject obj, string str)
    {
        yield return Wait.Seconds(0.2f);
        var capturer = player!;
        go = false;
        var blood = PieceMoves.Strike(this, capturer, obj, bloodTemplate, soundManager);
        OnStrike(capturer, obj);

        yield return Wait.Seconds(0.5f);

        var controller = gameController!;
        if (str == "red" && !go) controller.sc2 += 1;
        else if (str == "green" && !go) controller.sc1 += 1;

        go = true;
        PieceMoves.Settle(this, capturer, obj, blood, player1);

        StartRoutine(chekOtherOpponentPlayer());
        controller.winCondition();
        test = false;
    }

    public IEnumerator chekOtherOpponentPlayer()
    {
        yield return Wait.Seconds(0.1f);
        TurnMark = false;
        testing = true;
    }

    protected bool IsOfSideToMove(SceneObject obj) => BoardRules.IsOwnPiece(obj, gameController?.playerTurn);
}
