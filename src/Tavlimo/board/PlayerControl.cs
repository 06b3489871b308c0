using System.Collections;
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// A piece: every piece sees every tap and decides for itself whether the tap concerns it. It selects itself,
/// walks to a tapped marker, fights the enemy piece it touches on the way, scores, and passes the turn.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    public List<SceneObject> pointList = new();
    public PointCheck? pointCheck;
    public bool go;
    public SceneObject? player;
    public Vector3 Objs;
    public bool tex;
    public GameController? gameController;
    public SceneObject? player1;
    public Vector3 playerPos;
    public Vector3 shadowPos;
    public Template? bloodTemplate;
    public LineRenderer? lineRenderer;
    public LineMaterial? redmaterial;
    public LineMaterial? greenmaterial;
    public SoundManager? soundManager;
    public bool test;
    public bool turn11;
    public Template? redShad;
    public Template? greenShad;
    public bool move;
    public bool testing;

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<GameController>();
        soundManager = FindBehaviour<SoundManager>();
        pointCheck = FindBehaviour<PointCheck>();
    }

    protected override void OnFrame()
    {
        Walk();
        HandleTap();
    }

    private void Walk()
    {
        if (!go || player == null)
        {
            Transform.LocalEulerAngles = Vector3.Zero;
            return;
        }

        if (!PieceMoves.WalkStep(player, Objs, Prefs)) return;

        var controller = gameController!;
        if (controller.playerTurn == "Red" && turn11) PassTurn(controller, "Green");
        else if (controller.playerTurn == "Green" && turn11) PassTurn(controller, "Red");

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

        move = false;
        pointCheck?.setMove();
    }

    private void HandleTap()
    {
        if (!Input.PointerPressed || gameController is not { } controller) return;
        if (PieceMoves.AnyOpen(controller.tossDialog, controller.winDialog, controller.quitDialog, controller.restartDialog))
            return;
        // A press that a widget took (a button, the exit dialog) is not a tap on the board; and taps wait
        // while the board decides who moves after a capture.
        if (Input.PointerOverUi || PointCheck.TurnDecisionPending(Scene)) return;

        var world = Scene.MainCamera!.ScreenToWorld(Input.PointerPosition);
        var hit = Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit == null) return;
        var h = hit.Object;

        if (!move)
        {
            if (IsOfSideToMove(h) && h.Name == Object.Name)
            {
                deleteShad();
                var highlight = h.Tag == "RedGuti" ? redShad : greenShad;
                if (highlight != null) Copy(highlight, h.Transform.Position);
            }

            if (IsOfSideToMove(h))
            {
                go = false;
                tex = false;
                foreach (var point in pointList)
                {
                    if (!BoardRules.Matches(h.Transform.Position, point.Transform.Position) || h.Name != Object.Name) continue;
                    pointCheck = point.GetComponent<PointCheck>();
                    player = Object;
                    playerPos = PieceMoves.StoreSelection(Prefs, Object);
                    pointCheck?.drawMark(h);
                    tex = true;
                    break;
                }
                return;
            }
        }

        if (h.Tag != "Shadows") return;
        move = true;
        deleteShad();

        bool ownMarker = controller.playerTurn switch
        {
            "Red" => h.Name is "RedShadow(Clone)" or "KhaiRedShadow",
            "Green" => h.Name is "GreenShadow(Clone)" or "KhaiGreenShadow",
            _ => false,
        };
        if (ownMarker)
        {
            shadowPos = h.Transform.Position;
            PieceMoves.StoreMarker(Prefs, shadowPos);
            turn11 = true;
        }

        if (!tex) return;
        if (player == null)
        {
            var last = FindByName(Prefs.GetString("lastPlayer"));
            if (last != null)
            {
                player = last;
                Objs = h.Transform.Position;
            }
        }
        else
        {
            Objs = h.Transform.Position;
        }
        go = true;
        tex = false;
    }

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
        turn11 = false;
        testing = true;
    }

    public void deleteShad()
    {
        foreach (var highlight in FindAllWithTag("power")) Remove(highlight);
    }

    public void createDirection(LineMaterial mat) => lineRenderer = PieceMoves.DrawDirection(Scene, Prefs, mat);

    private void PassTurn(GameController controller, string turn)
    {
        controller.playerTurn = turn;
        controller.StartRoutine(controller.hideToast(turn));
        turn11 = false;
    }

    private bool IsOfSideToMove(SceneObject obj) => BoardRules.IsOwnPiece(obj, gameController?.playerTurn);
}
