using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// A board point: marks the moves of the piece selected on it, and after a capture checks whether the
/// capturing piece can capture again and has the match controller decide, half a second later, who moves next.
/// </summary>
public abstract class BoardPoint : Behaviour
{
    public List<SceneObject> mlist = new();
    public List<SceneObject> gutilist = new();
    public List<SceneObject> khailist = new();
    public Template? Redshadow;
    public Template? Greenshadow;
    public bool temps;
    public bool temps1;
    public bool check;
    public SceneObject? node;
    public SceneObject? guti;

    /// <summary>
    /// Turn decisions of this point still waiting their half second. While any point waits, the board takes no
    /// taps, so a tap can neither race the decision nor slip in an extra move.
    /// </summary>
    public int trfWaiting;

    /// <summary>Whether some board point of the scene is still deciding the turn after a capture.</summary>
    public static bool TurnDecisionPending(Scene scene)
    {
        foreach (var point in scene.Each<BoardPoint>())
            if (point.trfWaiting > 0) return true;
        return false;
    }

    public abstract void drawMark(SceneObject playerObj);

    public abstract void drawMark1(SceneObject pointObj, SceneObject playerObj);

    /// <summary>The move is over: no piece has one under way.</summary>
    public void setMove()
    {
        foreach (var piece in gutilist)
            if (piece.GetComponent<PieceControl>() is { } control) control.MoveUnderWay = false;
    }
}

/// <summary>The board point over a variant's piece and match controller; the leaf adds what follows a decision.</summary>
public abstract class BoardPoint<TPiece, TController> : BoardPoint
    where TPiece : PieceControl
    where TController : MatchController
{
    public TPiece? pointControl;
    public TController? gameController;

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<TController>();
        pointControl = FindBehaviour<TPiece>();
    }

    /// <summary>The turn decision after a capture gave the turn to <paramref name="side"/>.</summary>
    protected virtual void AfterDecision(string side) { }

    /// <summary>Whether a piece or marker stands on a point: the position match, unless a variant compares otherwise.</summary>
    protected virtual bool SamePlace(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => BoardRules.Matches(a, b);

    /// <summary>The templates of the capture markers that a chain check places, red then green.</summary>
    protected virtual (Template? Red, Template? Green) ChainMarkers => (Redshadow, Greenshadow);

    private bool IsFree(SceneObject point)
    {
        foreach (var piece in gutilist)
        {
            guti = piece;
            if (SamePlace(piece.Transform.Position, point.Transform.Position)) return false;
        }
        return true;
    }

    public override void drawMark(SceneObject playerObj)
    {
        var tag = playerObj.Tag;
        Scene.RemoveAllWithTag("Shadows");

        foreach (var point in mlist)
        {
            node = point;
            temps = IsFree(point);
            if (temps) BoardRules.PlaceMarker(this, Redshadow, Greenshadow, tag, point, capture: false);
        }
        foreach (var point in khailist)
        {
            node = point;
            temps1 = IsFree(point);
            if (temps1 && BoardRules.PlaceMarker(this, Redshadow, Greenshadow, tag, point, capture: true) != null) check = true;
        }
        if (check)
        {
            check = false;
            checkShadow(playerObj);
        }
    }

    public override void drawMark1(SceneObject pointObj, SceneObject playerObj)
    {
        if (pointControl != null) pointControl.TurnMark = true;
        var tag = playerObj.Tag;
        var landing = pointObj.GetComponent<BoardPoint>();
        if (landing == null || landing.khailist.Count == 0) return;

        foreach (var point in landing.khailist)
        {
            node = point;
            temps1 = IsFree(point);
            if (!temps1) continue;
            foreach (var shadow in Scene.FindAllWithTag("Shadows", _markers))
                if (SamePlace(shadow.Transform.Position, point.Transform.Position)) Remove(shadow);
            var (red, green) = ChainMarkers;
            if (BoardRules.PlaceMarker(this, red, green, tag, point, capture: true) != null) check = true;
        }
        if (check)
        {
            check = false;
            checkPlayer(playerObj);
        }
    }

    public void checkShadow(SceneObject Pobj)
    {
        // Markers of an earlier selection are gone at the end of this frame; they judge nothing.
        foreach (var shadow in Scene.FindAllWithTag("Shadows", _markers))
            if (!shadow.IsRemoved) DrawLine(Pobj, shadow);
    }

    public void checkPlayer(SceneObject Pobj)
    {
        foreach (var shadow in Scene.FindAllWithTag("Shadows", _markers))
            if (!shadow.IsRemoved) DrawLine1(Pobj, shadow);
    }

    // Kept between moves: the checks run at every selection and every landing.
    private readonly List<SceneObject> _markers = new();
    private readonly List<Hit> _hits = new();

    public void DrawLine(SceneObject start, SceneObject end)
    {
        var turn = gameController?.playerTurn;
        foreach (var hit in BoardRules.LineHits(Scene, start, end, _hits))
            if (!BoardRules.IsHarmless(hit.Collider.Object, start, end, turn)) Remove(end);
    }

    public void DrawLine1(SceneObject start, SceneObject end)
    {
        var turn = gameController?.playerTurn;
        var hits = BoardRules.WithoutRepeatedNames(BoardRules.LineHits(Scene, start, end, _hits));
        foreach (var hit in hits)
        {
            var h = hit.Collider.Object;
            if (h.Name == start.Name || h.Name == end.Name)
            {
                if (BoardRules.IsOwnPiece(h, turn) && hits.Count == 2) Remove(end);
            }
            else if (BoardRules.IsEnemyPiece(h, turn))
            {
                foreach (var piece in gutilist)
                    if (piece.Name == start.Name && piece.GetComponent<TPiece>() is { } control) control.tex = true;
            }
            else
            {
                Remove(end);
            }
        }
        trfWaiting++;
        StartRoutine(TRF());
    }

    public IEnumerator TRF()
    {
        yield return Wait.Seconds(0.5f);
        try
        {
            if (gameController == null || pointControl == null) yield break;
            var shadows = Scene.FindAllWithTag("Shadows", _decision);
            if (shadows.Count == 0)
            {
                if (pointControl.TurnMark && gameController.PassTurn(pointControl) is { } side) AfterDecision(side);
            }
            else
            {
                foreach (var shadow in shadows)
                {
                    if (shadow.Name == "KhaiGreenShadow" && pointControl.TurnMark) Decide("Green");
                    else if (shadow.Name == "KhaiRedShadow" && pointControl.TurnMark) Decide("Red");
                }
            }
        }
        finally
        {
            trfWaiting--;
        }
    }

    private readonly List<SceneObject> _decision = new();

    private void Decide(string side)
    {
        gameController!.SetTurn(side, pointControl);
        AfterDecision(side);
    }
}
