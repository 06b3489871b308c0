using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// A board point of the timed game: marks moves and checks chains like <see cref="PointCheck"/>, and when a
/// chain goes on it puts a countdown beside the panel of the side that keeps the turn.
/// </summary>
public sealed class PointCheckHard : Behaviour
{
    public List<SceneObject> mlist = new();
    public List<SceneObject> gutilist = new();
    public List<SceneObject> khailist = new();
    public Template? Redshadow;
    public Template? Greenshadow;
    public bool temps;
    public bool temps1;
    public bool check;
    public PlayerControlHard? pointControl;
    public SceneObject? node;
    public SceneObject? guti;
    public GameControllerHard? gameController;
    public Template? RPGR;
    public Template? RPGG;
    public SceneObject? player1C;
    public SceneObject? player2C;
    public SceneObject? redPlayer;
    public SceneObject? greenPlayer;
    public Template? redShad;
    public Template? greenShad;

    /// <summary>
    /// Turn decisions of this point still waiting their half second. While any point waits, the board takes no
    /// taps, so a tap can neither race the decision nor slip in an extra move.
    /// </summary>
    public int trfWaiting;

    /// <summary>Whether some board point of the scene is still deciding the turn after a capture.</summary>
    public static bool TurnDecisionPending(Scene scene)
    {
        foreach (var point in scene.FindAll<PointCheckHard>())
            if (point.trfWaiting > 0) return true;
        return false;
    }

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<GameControllerHard>();
        pointControl = FindBehaviour<PlayerControlHard>();
    }

    public void drawMark(SceneObject playerObj)
    {
        var tag = playerObj.Tag;
        foreach (var shadow in FindAllWithTag("Shadows")) Remove(shadow);

        foreach (var point in mlist)
        {
            node = point;
            temps = BoardRules.IsFree(point, gutilist, ref guti);
            if (temps) BoardRules.PlaceMarker(this, Redshadow, Greenshadow, tag, point, capture: false);
        }
        foreach (var point in khailist)
        {
            node = point;
            temps1 = BoardRules.IsFree(point, gutilist, ref guti);
            if (temps1 && BoardRules.PlaceMarker(this, Redshadow, Greenshadow, tag, point, capture: true) != null) check = true;
        }
        if (check)
        {
            check = false;
            checkShadow(playerObj);
        }
    }

    public void drawMark1(SceneObject pointObj, SceneObject playerObj)
    {
        if (pointControl != null) pointControl.turn1 = true;
        var tag = playerObj.Tag;
        var landing = pointObj.GetComponent<PointCheckHard>();
        if (landing == null || landing.khailist.Count == 0) return;

        foreach (var point in landing.khailist)
        {
            node = point;
            temps1 = BoardRules.IsFree(point, gutilist, ref guti);
            if (!temps1) continue;
            foreach (var shadow in FindAllWithTag("Shadows"))
                if (BoardRules.Matches(shadow.Transform.Position, point.Transform.Position)) Remove(shadow);
            if (BoardRules.PlaceMarker(this, Redshadow, Greenshadow, tag, point, capture: true) != null) check = true;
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
        foreach (var shadow in FindAllWithTag("Shadows"))
            if (!shadow.IsRemoved) DrawLine(Pobj, shadow);
    }

    public void checkPlayer(SceneObject Pobj)
    {
        foreach (var shadow in FindAllWithTag("Shadows"))
            if (!shadow.IsRemoved) DrawLine1(Pobj, shadow);
    }

    public void DrawLine(SceneObject start, SceneObject end)
    {
        var turn = gameController?.playerTurn;
        foreach (var hit in BoardRules.LineHits(Scene, start, end))
            if (!BoardRules.IsHarmless(hit.Collider.Object, start, end, turn)) Remove(end);
    }

    public void DrawLine1(SceneObject start, SceneObject end)
    {
        var turn = gameController?.playerTurn;
        var hits = BoardRules.WithoutRepeatedNames(BoardRules.LineHits(Scene, start, end));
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
                    if (piece.Name == start.Name && piece.GetComponent<PlayerControlHard>() is { } control) control.tex = true;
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
            var shadows = FindAllWithTag("Shadows");
            if (shadows.Count == 0)
            {
                if (gameController.playerTurn == "Red" && pointControl.turn1) { PassTurn("Green"); createRRBG(); }
                else if (gameController.playerTurn == "Green" && pointControl.turn1) { PassTurn("Red"); createRRBR(); }
            }
            else
            {
                foreach (var shadow in shadows)
                {
                    if (shadow.Name == "KhaiGreenShadow" && pointControl.turn1) { PassTurn("Green"); createRRBG(); }
                    else if (shadow.Name == "KhaiRedShadow" && pointControl.turn1) { PassTurn("Red"); createRRBR(); }
                }
            }
        }
        finally
        {
            trfWaiting--;
        }
    }

    public void setMove()
    {
        foreach (var piece in gutilist)
            if (piece.GetComponent<PlayerControlHard>() is { } control) control.moves = false;
    }

    public void setcheckTap()
    {
        foreach (var piece in gutilist)
            if (piece.GetComponent<PlayerControlHard>() is { } control) control.checkTap = false;
    }

    public void createRRBR() => CreateCountdown(RPGR, redPlayer, player1C);

    public void createRRBG() => CreateCountdown(RPGG, greenPlayer, player2C);

    private void CreateCountdown(Template? template, SceneObject? at, SceneObject? parent)
    {
        if (template == null || at == null || FindWithTag("Shadows") == null) return;
        Copy(template, at.Transform.Position, parent: parent);
    }

    private void PassTurn(string turn)
    {
        gameController!.playerTurn = turn;
        gameController.StartRoutine(gameController.hideToast(turn));
        pointControl!.turn1 = false;
    }
}
