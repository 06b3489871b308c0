using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// A countdown beside a player's panel: a radial bar and the whole seconds left. The controller's stop flag
/// freezes it and removes it two seconds later; when it runs out it blinks "Time Out!" and half a second later
/// the variant's <see cref="TimeUp"/> decides what the lost time costs.
/// </summary>
public abstract class ChainCountdown<TPiece, TController> : Behaviour
    where TPiece : PieceControl
    where TController : MatchController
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
    public TPiece? pointControl;
    public TController? gameController;
    public bool isStarted;
    public DateTime pauseDatetime;

    /// <summary>The seconds at which the bar is full.</summary>
    protected abstract float FullSeconds { get; }

    /// <summary>The controller's flag that freezes a running countdown.</summary>
    protected abstract bool Stop { get; set; }

    /// <summary>Whether the countdown still has a turn to time; when not, it goes at once.</summary>
    protected virtual bool StillTiming() => true;

    /// <summary>How long a stopped countdown stays before it goes.</summary>
    protected virtual float StopSeconds => 2f;

    /// <summary>The blink of a run-out countdown is over.</summary>
    protected abstract void TimeUp();

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<TController>();
        pointControl = FindBehaviour<TPiece>();
        if (gameController != null) Stop = false;
        isStarted = true;
    }

    protected override void OnFrame()
    {
        if (check) BlinkOwnImage();
        if (gameController == null) return;

        if (Stop)
        {
            StartRoutine(destroy());
            return;
        }

        if (!StillTiming())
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
            bar.FillAmount = Math.Clamp(currentAmount * (1f / FullSeconds), 0f, 1f);
    }

    public IEnumerator blink()
    {
        check = true;
        yield return Wait.Seconds(0.5f);
        if (check) TimeUp();
        check = false;
    }

    public IEnumerator destroy()
    {
        yield return Wait.Seconds(StopSeconds);
        Remove(Object);
        if (gameController != null) Stop = false;
    }

    public void deleteShad()
    {
        Scene.RemoveAllWithTag("Shadows");
    }

    private void BlinkOwnImage()
    {
        if (GetComponent<ImageWidget>() is not { } image) return;
        BlinkTimer.Step(image, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }
}
