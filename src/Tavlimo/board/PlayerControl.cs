using System.Collections;
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo;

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

    private const float Step = 0.05f;
    private static readonly Vector3 FacingLeft = new(0, 180, 0);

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

        float fromX = Prefs.GetFloat("PlayerX");
        float toX = Prefs.GetFloat("ShadowX");
        player.Transform.LocalEulerAngles = fromX >= toX ? FacingLeft : Vector3.Zero;

        var position = player.Transform.Position;
        float distanceSquared = Vector3.DistanceSquared(position, Objs);
        if (distanceSquared == 0f || distanceSquared <= 0.0025000002f)
            player.Transform.Position = Objs;
        else
            player.Transform.Position = position + (Objs - position) / MathF.Sqrt(distanceSquared) * Step;

        AnimatorOf(player)?.SetBool("isWalk", true);

        if (Vector3.Distance(player.Transform.Position, Objs) != 0f) return;

        var controller = gameController!;
        if (controller.playerTurn == "Red" && turn11) PassTurn(controller, "Green");
        else if (controller.playerTurn == "Green" && turn11) PassTurn(controller, "Red");

        AnimatorOf(player)?.SetBool("isWalk", false);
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
        if (IsOpen(controller.tossDialog) || IsOpen(controller.winDialog) || IsOpen(controller.quitDialog)
            || IsOpen(controller.restartDialog))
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
            if (h.Tag == "RedGuti" && controller.playerTurn == "Red" && h.Name == Object.Name)
            {
                deleteShad();
                if (redShad != null) Copy(redShad, h.Transform.Position);
            }
            else if (h.Tag == "GreenGuti" && controller.playerTurn == "Green" && h.Name == Object.Name)
            {
                deleteShad();
                if (greenShad != null) Copy(greenShad, h.Transform.Position);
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
                    Prefs.SetString("lastPlayer", Object.Name);
                    playerPos = Transform.Position;
                    Prefs.SetFloat("PlayerX", playerPos.X);
                    Prefs.SetFloat("PlayerY", playerPos.Y);
                    Prefs.SetFloat("PlayerZ", playerPos.Z);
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
            Prefs.SetFloat("ShadowX", shadowPos.X);
            Prefs.SetFloat("ShadowY", shadowPos.Y);
            Prefs.SetFloat("ShadowZ", shadowPos.Z);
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
        string str;
        if (o.Tag == "RedGuti" && controller.playerTurn == "Green" && player?.Tag == "GreenGuti" && !test) str = "red";
        else if (o.Tag == "GreenGuti" && controller.playerTurn == "Red" && player?.Tag == "RedGuti" && !test) str = "green";
        else return;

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
        capturer.Transform.LocalEulerAngles = Vector3.Zero;
        obj.Transform.LocalEulerAngles = FacingLeft;
        var capturerAnimator = AnimatorOf(capturer);
        var victimAnimator = AnimatorOf(obj);
        capturerAnimator?.SetBool("isWalk", false);
        capturerAnimator?.SetBool("isAttack", true);
        victimAnimator?.SetBool("isDie", true);
        soundManager?.PlayRandomDestroyNoise();
        var victimPos = obj.Transform.Position;
        var blood = bloodTemplate != null ? Copy(bloodTemplate, new Vector3(victimPos.X, victimPos.Y + 0.3f, victimPos.Z)) : null;

        yield return Wait.Seconds(0.5f);

        var controller = gameController!;
        if (str == "red" && !go) controller.sc2 += 1;
        else if (str == "green" && !go) controller.sc1 += 1;

        go = true;
        obj.SetActive(false);
        capturerAnimator?.SetBool("isWalk", true);
        capturerAnimator?.SetBool("isAttack", false);
        victimAnimator?.SetBool("isDie", false);
        if (blood != null) Remove(blood);
        if (player1 != null) obj.Transform.Position = player1.Transform.Position;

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

    public void createDirection(LineMaterial mat)
    {
        var line = Scene.Create("Line");
        lineRenderer = line.AddComponent<LineRenderer>();
        lineRenderer.Material = mat;
        lineRenderer.Color = mat.Color;
        lineRenderer.StartWidth = 0.1f;
        lineRenderer.EndWidth = 0.1f;
        lineRenderer.UseWorldSpace = true;
        lineRenderer.SetPosition(0, new Vector3(Prefs.GetFloat("PlayerX"), Prefs.GetFloat("PlayerY"), Prefs.GetFloat("PlayerZ")));
        lineRenderer.SetPosition(1, new Vector3(Prefs.GetFloat("ShadowX"), Prefs.GetFloat("ShadowY"), Prefs.GetFloat("ShadowZ")));
    }

    private void PassTurn(GameController controller, string turn)
    {
        controller.playerTurn = turn;
        controller.StartRoutine(controller.hideToast(turn));
        turn11 = false;
    }

    private bool IsOfSideToMove(SceneObject obj) =>
        (obj.Tag == "RedGuti" && gameController?.playerTurn == "Red")
        || (obj.Tag == "GreenGuti" && gameController?.playerTurn == "Green");

    private static bool IsOpen(SceneObject? dialog) => dialog != null && dialog.ActiveSelf;

    private static Animator? AnimatorOf(SceneObject obj) => obj.GetComponent<Animator>();
}
