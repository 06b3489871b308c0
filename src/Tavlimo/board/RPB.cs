using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// The chain-capture countdown of the timed game: a radial bar and the whole seconds left beside the panel of
/// the side that may capture again. A capture-marker tap freezes it; when it runs out it blinks "Time Out!"
/// and half a second later passes the turn and clears the markers.
/// </summary>
public sealed class RPB : Behaviour
{
    public Transform? LoadingBar;
    public Transform? TextIndicator;
    public float currentAmount;
    public float speed;
    public float spriteBlinkingTimer;
    public float spriteBlinkingMiniDuration = 0.1f;
    public float spriteBlinkingTotalTimer;
    public float spriteBlinkingTotalDuration = 3f;
    public bool check;
    public PlayerControlHard? pointControl;
    public GameControllerHard? gameController;
    public bool pauseTmer;
    public bool isStarted;
    public DateTime pauseDatetime;

    /// <summary>The side that kept the turn when this countdown began; it only ever rules over that side's turn.</summary>
    private string? _side;

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<GameControllerHard>();
        pointControl = FindBehaviour<PlayerControlHard>();
        if (gameController != null)
        {
            gameController.stop = false;
            _side = gameController.playerTurn;
        }
        pauseTmer = false;
        isStarted = true;
    }

    protected override void OnFrame()
    {
        if (check) BlinkOwnImage();
        if (gameController == null) return;

        if (gameController.stop)
        {
            StartRoutine(destroy());
            return;
        }

        // The side moved on without the capture (a plain move passed the turn): nothing is left to time.
        if (gameController.playerTurn != _side)
        {
            Remove(Object);
            return;
        }

        var text = TextIndicator?.GetComponent<TextWidget>();
        if (currentAmount > 0)
        {
            currentAmount -= Time.DeltaTime;
            if (text != null) text.Text = ((int)currentAmount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            if (text != null)
            {
                text.Text = "Time Out!";
                text.Color = new Color(1, 0, 0, 1);
            }
            StartRoutine(blink());
        }

        if (LoadingBar?.GetComponent<ImageWidget>() is { } bar)
            bar.FillAmount = Math.Clamp(currentAmount * 0.25f, 0f, 1f);
    }

    public IEnumerator blink()
    {
        check = true;
        yield return Wait.Seconds(0.5f);
        if (check) turnChange();
        check = false;
    }

    public IEnumerator destroy()
    {
        yield return Wait.Seconds(2f);
        Remove(Object);
        if (gameController != null) gameController.stop = false;
    }

    public void turnChange()
    {
        // A plain move tapped in time is still walking: its arrival passes the turn, and with it this countdown goes.
        if (MoveUnderWay()) return;

        if (pointControl != null && gameController != null)
        {
            pointControl.turn1 = true;
            if (gameController.playerTurn == "Red" && pointControl.turn1) PassTurn("Green");
            else if (gameController.playerTurn == "Green" && pointControl.turn1) PassTurn("Red");
        }
        deleteShad();
        Remove(Object);
    }

    public void deleteShad()
    {
        foreach (var shadow in FindAllWithTag("Shadows")) Remove(shadow);
    }

    private void PassTurn(string turn)
    {
        gameController!.playerTurn = turn;
        StartRoutine(gameController.hideToast(turn));
        pointControl!.turn1 = false;
    }

    private bool MoveUnderWay()
    {
        foreach (var piece in Scene.FindAll<PlayerControlHard>())
            if (piece.moves) return true;
        return false;
    }

    private void BlinkOwnImage()
    {
        if (GetComponent<ImageWidget>() is not { } image) return;
        BlinkTimer.Step(image, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }
}
