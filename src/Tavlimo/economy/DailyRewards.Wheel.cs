/*
 * A polling coroutine compares the clock with the stored claim date and grants a spin once
 * nextSpinDelaytime hours have passed, showing the time left until then. A spin locks the buttons,
 * and the wheel's end callback leaves the piece in result, waiting for a claim. The claim pays the
 * prize, adjusts noofSpin and stores the count with a new claim date, which restarts the wait.
 * isSpinReady links the two: while it is true the polling grants nothing, so a claim has to clear
 * it before another spin can come due. A delayed routine then puts the panel back for the next
 * spin.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlimo;
using Tavlimo.Economy;
using Tavlimo.Engine;

namespace DailyRewardSystem;

// The spin wheel: one free spin every nextSpinDelaytime hours; a spun piece is claimed for its prize.
public sealed partial class DailyRewards
{
    public int noofSpin;
    /// <summary>
    /// Set when the wait has run out; from then on CheckSpin returns early, so the count is granted
    /// once and not again at each check.
    /// </summary>
    public bool isSpinReady;
    /// <summary>
    /// Hours left of the wait as of the last full check; zero or negative once it is over, which
    /// the text shows as 00:00:00.
    /// </summary>
    public double calSpinTime;
    /// <summary>
    /// The spun piece as label, comma, amount, such as "Coins,50". The claim splits it at the
    /// comma, so a label must not contain one.
    /// </summary>
    public string result = "";

    public SceneObject? wheelCanvas;
    public Button? wheelOpenButton;
    public Button? wheelCloseButton;
    public Button? wheelClaimButton;
    public Button? uiSpinButton;
    public TextWidget? uiSpinButtonText;
    public Button? uiClaimButton;
    public SceneObject? wheelNotification;
    public TextWidget? SpinText;
    public TextWidget? SpinMsg;
    public TextWidget? spinCoinText;
    public SceneObject? GemImage;
    public SceneObject? CoinImage;
    public SceneObject? MetalImage;
    public SceneObject? WheelImage;
    public SceneObject? coinAnim;
    public SceneObject? coinTarget;
    public SpinWheel? spinWheel;

    // The spun piece has been paid: only a new spin gives something to claim.
    private bool _resultClaimed = true;

    private bool WheelTurning => spinWheel is { IsSpinning: true };

    private void WireWheelButtons()
    {
        Wire(wheelOpenButton, OnOpenWheelButtonClick);
        Wire(wheelCloseButton, OnCloseWheelButtonClick);
        Wire(uiSpinButton, OnWheelSpinClick);
        Wire(wheelClaimButton, OnWheelClaimButtonClick);
    }

    private IEnumerator SpinCheck()
    {
        while (true)
        {
            CheckSpin();
            // Before the time has arrived CheckSpin can decide nothing, so the loop yields null
            // instead of the 0.1 s pause and takes up the time soon after it comes.
            yield return TimeArrived ? Wait.Seconds(0.1f) : null;
        }
    }

    private void CheckSpin()
    {
        TakeWorldTime();
        if (isSpinReady || !TimeArrived) return;
        // With no claim stored this equals the current time, so hours is 0 and the full wait is
        // still ahead. A stored text that cannot be read gives the zero date, and the spin is due
        // at once.
        var claimed = _spinClaimed.Read(Prefs, "Spin_Claim_Datetime", current_DateTime);
        double hours = (current_DateTime - claimed).TotalHours;
        calSpinTime = nextSpinDelaytime - hours;
        if (hours >= nextSpinDelaytime)
        {
            if (SpinMsg != null) SpinMsg.Text = "";
            isSpinReady = true;
            noofSpin = 1;
            Prefs.SetInt("Next_Spin_Number", 1);
            Refresh();
        }
        else
        {
            Withhold();
        }
    }

    /// <summary>
    /// Keeps the spin back while the wait runs. A count of exactly 1 is left alone, so a spin
    /// already owed stays usable and no countdown replaces its message.
    /// </summary>
    private void Withhold()
    {
        if (noofSpin != 1)
        {
            isSpinReady = false;
            noofSpin = 0;
            if (SpinMsg != null) SpinMsg.Text = _spinLeft.For(calSpinTime, "Next Spin ");
        }
        Refresh();
    }

    private readonly TimeLeft _spinLeft = new();
    private readonly StoredDate _spinClaimed = new(), _rewardClaimed = new();

    /// <summary>
    /// A claim date read at every check (the wheel's ten times a second): parsed again only when the stored text
    /// changes. With nothing stored it is now, as the text of now would read.
    /// </summary>
    private sealed class StoredDate
    {
        /// <summary>
        /// Built at run time as its own instance, so a reference check tells "nothing stored" from
        /// a stored text, even one with the same content.
        /// </summary>
        private static readonly string Missing = new('\0', 1);
        private string? _text;
        private DateTime _at;

        public DateTime Read(Preferences prefs, string key, DateTime now)
        {
            var text = prefs.GetString(key, Missing);
            if (ReferenceEquals(text, Missing)) return ClaimDateText.Parse(ClaimDateText.Format(now));
            // Comparing references costs less than comparing text; an equal text in a new instance
            // is only parsed again, to the same date.
            if (!ReferenceEquals(text, _text))
            {
                _text = text;
                _at = ClaimDateText.Parse(text);
            }
            return _at;
        }
    }

    /// <summary>
    /// A time-left text, made again only when its whole second changes: the menu shows it every frame, and a new
    /// text every frame is garbage every frame.
    /// </summary>
    private sealed class TimeLeft
    {
        /// <summary>
        /// Starts at -1, which no clamped time can equal, so the first call makes the text.
        /// </summary>
        private long _second = -1;
        private string _text = "";

        /// <summary>
        /// Only the second is compared, not the prefix, so one instance must be given the same
        /// prefix at each call.
        /// </summary>
        public string For(double hours, string prefix)
        {
            long second = TimeSpan.FromHours(Math.Max(0, hours)).Ticks / TimeSpan.TicksPerSecond;
            if (second != _second)
            {
                _second = second;
                _text = TimeLeftText(hours, prefix);
            }
            return _text;
        }
    }

    /// <summary>Hours left as hh:mm:ss after a prefix, each field cut (not rounded) to whole units.</summary>
    internal static string TimeLeftText(double hours, string prefix = "")
    {
        // Negative hours count as zero. The hours field does not wrap at a day: 25.5 gives
        // 25:30:00, and 1.9999 (7199.64 s) gives 01:59:59.
        var left = TimeSpan.FromHours(Math.Max(0, hours));
        return string.Create(CultureInfo.InvariantCulture, $"{prefix}{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    private void Refresh()
    {
        bool any = noofSpin != 0;
        wheelNotification?.SetActive(any);
        // While the wheel turns its buttons stay locked, whatever the count.
        if (wheelClaimButton != null) wheelClaimButton.Interactable = any && !WheelTurning;
        if (uiSpinButton != null) uiSpinButton.Interactable = any && !WheelTurning;
        if (SpinText != null) SpinText.Text = noofSpin.ToString(CultureInfo.InvariantCulture);
    }

    public void OnOpenWheelButtonClick()
    {
        if (spinCoinText != null) spinCoinText.Text = GameData.Coins.ToString(CultureInfo.InvariantCulture);
        mainCanvas?.SetActive(false);
        wheelCanvas?.SetActive(true);
    }

    public void OnCloseWheelButtonClick()
    {
        mainCanvas?.SetActive(true);
        wheelCanvas?.SetActive(false);
    }

    public void OnWheelSpinClick()
    {
        if (spinWheel == null || WheelTurning) return;
        // Hidden until the claim shows it again, so the panel's close button is not there between
        // a spin and its payment.
        wheelCloseButton?.Object.SetActive(false);
        if (uiSpinButton != null) uiSpinButton.Interactable = false;
        if (uiSpinButtonText != null) uiSpinButtonText.Text = "SPINNING";
        if (wheelClaimButton != null) wheelClaimButton.Interactable = false;
        // The callback is set before Spin starts the wheel. It swaps the spin button for the claim
        // button; noofSpin is untouched here, as a spin is used up only when claimed.
        spinWheel.SetSpinEndCallback(piece =>
        {
            result = piece.Label + "," + piece.Amount.ToString(CultureInfo.InvariantCulture);
            _resultClaimed = false;
            if (uiSpinButton != null) uiSpinButton.Interactable = true;
            if (uiSpinButtonText != null) uiSpinButtonText.Text = "SPIN";
            uiSpinButton?.Object.SetActive(false);
            uiClaimButton?.Object.SetActive(true);
            if (wheelClaimButton != null) wheelClaimButton.Interactable = noofSpin != 0;
        });
        spinWheel.Spin();
    }

    public void OnWheelClaimButtonClick()
    {
        if (noofSpin <= 0 || string.IsNullOrEmpty(result) || WheelTurning || _resultClaimed) return;
        // Marked before anything is paid, so a second click on the same result stops at the check
        // above.
        _resultClaimed = true;

        var parts = result.Split(',');
        var label = parts[0];
        int amount = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        switch (label)
        {
            case "Metals":
                MetalImage?.SetActive(true);
                GameData.Metals += amount;
                UpdateMetalsTextUI();
                fxMetals?.Play();
                noofSpin--;
                Refresh();
                break;
            case "Coins":
                CoinFlight();
                GameData.Coins += amount;
                fxCoins?.Play();
                if (SoundIsOn() && audioSource != null && shakeCoin != null) audioSource.PlayOneShot(shakeCoin);
                UpdateCoinsTextUI();
                noofSpin--;
                Refresh();
                break;
            case "Gems":
                GemImage?.SetActive(true);
                GameData.Gems += amount;
                UpdateGemsTextUI();
                fxGems?.Play();
                noofSpin--;
                Refresh();
                break;
            default:
                WheelImage?.SetActive(true);
                // One spin is used and amount are won: with a count of 1 and an amount of 1 it
                // stays 1.
                noofSpin += amount - 1;
                Refresh();
                // Withhold skips its own reset when the count is 1, so the flag is cleared here;
                // otherwise CheckSpin would keep returning early and never measure the new wait.
                isSpinReady = false;
                break;
        }

        StartRoutine(ResetAfterClaim());
        Prefs.SetInt("Next_Spin_Number", noofSpin);
        wheelCloseButton?.Object.SetActive(true);
        // The wait runs from the claim, not from the spin.
        Prefs.SetString("Spin_Claim_Datetime", ClaimDateText.Format(current_DateTime));
        Withhold();
    }

    private IEnumerator ResetAfterClaim()
    {
        if (wheelClaimButton != null) wheelClaimButton.Interactable = false;
        yield return Wait.Seconds(2f);
        GemImage?.SetActive(false);
        CoinImage?.SetActive(false);
        MetalImage?.SetActive(false);
        WheelImage?.SetActive(false);
        if (wheelClaimButton != null) wheelClaimButton.Interactable = true;
        resetPanel();
        // Has to follow resetPanel, which unlocks the spin button whatever the count.
        if (noofSpin == 0 && uiSpinButton != null) uiSpinButton.Interactable = false;
    }

    public void resetPanel()
    {
        uiSpinButton?.Object.SetActive(true);
        if (uiSpinButton != null) uiSpinButton.Interactable = true;
        if (uiSpinButtonText != null) uiSpinButtonText.Text = "SPIN";
        uiClaimButton?.Object.SetActive(false);
    }

    public void closeWheelPanel() => spinWheel?.Object.SetActive(false);

    private void CoinFlight()
    {
        if (coinAnim == null) return;
        var coin = coinAnim.Transform;
        // Taken before any tween moves the coin, and put back when the last shrink ends at 2.3 s,
        // so the next flight starts from the same place.
        var home = coin.Position;
        coin.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        if (coinTarget != null) coin.MoveTo(coinTarget.Transform.Position, 0.8f).SetDelay(0.5f).SetEase(Ease.InBack);
        coin.RotateTo(Vector3.Zero, 0.5f).SetDelay(0.5f).SetEase(Ease.Flash);
        coin.ScaleTo(Vector3.One, 0.3f).SetDelay(1.8f).SetEase(Ease.OutBack);
        coin.ScaleTo(Vector3.Zero, 0.3f).SetDelay(2f).SetEase(Ease.InBack).OnComplete(() => coin.Position = home);
        StartRoutine(CoinSoundSoon());
    }

    private IEnumerator CoinSoundSoon()
    {
        // The flight lasts from 0.5 s to 1.3 s, so the sound comes while the coin is still on its
        // way.
        yield return Wait.Seconds(1f);
        if (SoundIsOn() && audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }
}
