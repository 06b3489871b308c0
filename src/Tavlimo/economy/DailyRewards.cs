using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlimo;
using Tavlimo.Ads;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace DailyRewardSystem;

/// <summary>
/// The menu's reward controller: one reward every <see cref="nextRewardDelay"/> hours from the reward database,
/// taken in order and wrapping after the last; claimed rewards play an effect and, when the panel closes, a
/// coin pile flies to the coin counter and pays 100 coins for each coin that lands. It also runs the spin
/// wheel (the other part of this class). Time is the world time of the run's <see cref="WorldTimeFetcher"/>:
/// until it has arrived nothing becomes due.
/// </summary>
public sealed partial class DailyRewards : Behaviour
{
    // Settings.
    public double nextRewardDelay = 23;
    public double nextSpinDelaytime = 3;
    public float checkForRewardDelay = 5;

    public RewardsDatabase rewardsDB = new();

    // Run-time state.
    public int nextRewardIndex;
    public bool isRewardReady;
    public bool show;
    public DateTime current_DateTime;
    public string val = "";

    // Widgets and objects.
    public SceneObject? mainCanvas;
    public SceneObject? rewardsCanvas;
    public Button? openButton;
    public Button? closeButton;
    public Button? claimButton;
    public ImageWidget? rewardImage;
    public TextWidget? rewardAmountText;
    /// <summary>The coins a gems or metals reward pays too (its pile), so the panel shows all it pays.</summary>
    public TextWidget? rewardCoinsText;
    public SceneObject? rewardsNotification;
    public SceneObject? noMoreRewardsPanel;
    /// <summary>How long until the next reward: on the chest button and on the no-reward panel.</summary>
    public TextWidget? chestTimeText;
    public TextWidget? noRewardTimeText;
    public Sprite? iconMetalsSprite;
    public Sprite? iconCoinsSprite;
    public Sprite? iconGemsSprite;
    public ParticleBurst? fxMetals;
    public ParticleBurst? fxCoins;
    public ParticleBurst? fxGems;
    public TextWidget? coinsText;
    public TextWidget? havingCoin;
    public TextWidget? wheelCoins;
    public TextWidget? enoughCoin;
    public TextWidget? gemsText;
    public TextWidget? metalsText;
    public SceneObject? LobbyPanel;
    public AudioSource? audioSource;
    public AudioClip? clip;
    public AudioClip? shakeCoin;

    // The coin pile.
    public SceneObject? pileOfCoinsParent;
    public int coinNo;
    public SceneObject? target;
    public Vector3[] initialPos = Array.Empty<Vector3>();
    public Quaternion[] initialRotation = Array.Empty<Quaternion>();

    // Coins of a claimed reward that have not landed yet: paid anyway if the menu ends first.
    private int _coinsInFlight;

    private static bool TimeArrived => WorldTimeFetcher.Instance is { IsTimeLodaed: true };

    protected override void OnFirstFrame()
    {
        GameData.Bind(Prefs);
        val = SoundSetting.Val(Prefs);
        if (pileOfCoinsParent != null)
            CoinPileAnimation.Capture(pileOfCoinsParent, coinNo, out initialPos, out initialRotation);

        nextRewardIndex = Prefs.GetInt("Next_Reward_Index", 0);
        noofSpin = Prefs.GetInt("Next_Spin_Number", 0);
        UpdateCoinsTextUI();
        UpdateGemsTextUI();
        UpdateMetalsTextUI();

        Wire(openButton, OnOpenButtonClick);
        Wire(closeButton, OnClaimButtonClick);
        Wire(claimButton, OnClaimButtonClick);
        WireWheelButtons();

        if (string.IsNullOrEmpty(Prefs.GetString("Reward_Claim_Datetime")))
            Prefs.SetString("Reward_Claim_Datetime", ClaimDateText.Format(current_DateTime));
        if (string.IsNullOrEmpty(Prefs.GetString("Spin_Claim_Datetime")))
            Prefs.SetString("Spin_Claim_Datetime", ClaimDateText.Format(current_DateTime));

        StopAllRoutines();
        StartRoutine(RewardCheck());
        StartRoutine(SpinCheck());
    }

    protected override void OnFrame()
    {
        TakeWorldTime();
        ShowTimeLeft();
        // No banner beside the spin wheel; the next scene with a banner brings a new one.
        if (wheelCanvas is { ActiveInHierarchy: true }) AdScript.RemoveBanner();
    }

    private readonly TimeLeft _chestLeft = new(), _panelLeft = new();

    // The claim time the last check read; null until the world time has arrived.
    private DateTime? _claimedAt;

    private void ShowTimeLeft()
    {
        string left = "", panel = "";
        if (TimeArrived && !isRewardReady && _claimedAt is { } claimed)
        {
            double hours = nextRewardDelay - (current_DateTime - claimed).TotalHours;
            if (hours > 0)
            {
                left = _chestLeft.For(hours, "");
                panel = _panelLeft.For(hours, "Next reward in ");
            }
        }
        if (chestTimeText != null && chestTimeText.Text != left) chestTimeText.Text = left;
        if (noRewardTimeText != null && noRewardTimeText.Text != panel) noRewardTimeText.Text = panel;
    }

    // The checks take it too: the world time may arrive after this frame's update.
    private void TakeWorldTime()
    {
        if (TimeArrived) current_DateTime = WorldTimeFetcher.Instance!.GetCurrentDateTime();
    }

    protected override void OnDisabled()
    {
        if (_coinsInFlight > 0)
        {
            GameData.Coins += 100 * _coinsInFlight;
            _coinsInFlight = 0;
        }
    }

    private static void Wire(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick -= handler;
        button.OnClick += handler;
    }

    private IEnumerator RewardCheck()
    {
        while (true)
        {
            CheckReward();
            // Until the world time arrives, look every frame so a due reward opens the moment it does.
            yield return TimeArrived ? Wait.Seconds(checkForRewardDelay) : null;
        }
    }

    private void CheckReward()
    {
        TakeWorldTime();
        if (isRewardReady || !TimeArrived) return;
        var claimed = _rewardClaimed.Read(Prefs, "Reward_Claim_Datetime", current_DateTime);
        _claimedAt = claimed;
        double hours = (current_DateTime - claimed).TotalHours;
        if (hours >= nextRewardDelay)
        {
            show = true;
            ActivateReward();
        }
        else
        {
            DesactivateReward();
        }
    }

    private void ActivateReward()
    {
        isRewardReady = true;
        noMoreRewardsPanel?.SetActive(false);
        rewardsNotification?.SetActive(true);
        OnOpenButtonClick();

        var reward = CurrentReward();
        if (rewardImage != null)
            rewardImage.Sprite = reward.Type switch
            {
                RewardType.Metals => iconMetalsSprite,
                RewardType.Coins => iconCoinsSprite,
                _ => iconGemsSprite,
            };
        if (rewardAmountText != null)
            rewardAmountText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", reward.Amount);
        if (rewardCoinsText != null)
        {
            rewardCoinsText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", 100 * PileCoins);
            rewardCoinsText.Object.SetActive(reward.Type != RewardType.Coins);
        }
    }

    private void DesactivateReward()
    {
        isRewardReady = false;
        noMoreRewardsPanel?.SetActive(true);
        rewardsNotification?.SetActive(false);
    }

    // A stored index beyond a database that has since become shorter starts the calendar over.
    private Reward CurrentReward()
    {
        if (nextRewardIndex < 0 || nextRewardIndex >= rewardsDB.rewardsCount) nextRewardIndex = 0;
        return rewardsDB.GetReward(nextRewardIndex);
    }

    public void OnOpenButtonClick()
    {
        mainCanvas?.SetActive(false);
        rewardsCanvas?.SetActive(true);
    }

    public void OnClaimButtonClick()
    {
        if (!show)
        {
            OnCloseButtonClick();
            return;
        }
        // Claimed already, the panel closes in a moment: a second tap must not claim the next reward too.
        if (!isRewardReady) return;

        var reward = CurrentReward();
        switch (reward.Type)
        {
            case RewardType.Coins:
                fxCoins?.Play();
                if (SoundIsOn() && audioSource != null && clip != null) audioSource.PlayOneShot(clip);
                UpdateCoinsTextUI();
                break;
            case RewardType.Gems:
                GameData.Gems += reward.Amount;
                UpdateGemsTextUI();
                fxGems?.Play();
                isRewardReady = false;
                break;
            case RewardType.Metals:
                GameData.Metals += reward.Amount;
                UpdateMetalsTextUI();
                fxMetals?.Play();
                break;
        }

        nextRewardIndex++;
        if (nextRewardIndex < rewardsDB.rewardsCount)
        {
            Prefs.SetInt("Next_Reward_Index", nextRewardIndex);
        }
        else
        {
            nextRewardIndex = 0;
            Prefs.SetInt("Next_Reward_Index", 0);
        }

        Prefs.SetString("Reward_Claim_Datetime", ClaimDateText.Format(current_DateTime));
        _claimedAt = current_DateTime;
        _coinsInFlight = PileCoins;
        StartRoutine(CloseSoon());
        // Withdrawn, but the claimed reward stays on show until the panel closes: no "no reward" over it.
        isRewardReady = false;
        rewardsNotification?.SetActive(false);
    }

    private IEnumerator CloseSoon()
    {
        yield return Wait.Seconds(1f);
        OnCloseButtonClick();
    }

    public void OnCloseButtonClick()
    {
        if (show)
        {
            RunCoinPile();
            show = false;
        }
        mainCanvas?.SetActive(true);
        rewardsCanvas?.SetActive(false);
        if (!isRewardReady) noMoreRewardsPanel?.SetActive(true);
    }

    private int PileCoins => pileOfCoinsParent?.Children.Count ?? 0;

    private void RunCoinPile()
    {
        if (pileOfCoinsParent == null) return;
        CoinPileAnimation.Reset(pileOfCoinsParent, initialPos, initialRotation);
        pileOfCoinsParent.SetActive(true);
        if (SoundIsOn() && audioSource != null && shakeCoin != null) audioSource.PlayOneShot(shakeCoin);

        CoinPileAnimation.Start(pileOfCoinsParent,
            (_, coin) => target != null ? coin.MoveTo(target.Transform.Position, 0.8f) : null,
            _ => CoinLanded());
        StartRoutine(CoinPileAnimation.HideAll(pileOfCoinsParent));
    }

    private void CoinLanded()
    {
        if (_coinsInFlight <= 0) return;
        _coinsInFlight--;
        GameData.Coins += 100;
        UpdateCoinsTextUI();
    }

    private bool SoundIsOn()
    {
        val = SoundSetting.Val(Prefs);
        return val == SoundSetting.On;
    }

    public void UpdateCoinsTextUI()
    {
        var text = GameData.Coins.ToString(CultureInfo.InvariantCulture);
        if (coinsText != null) coinsText.Text = text;
        if (havingCoin != null) havingCoin.Text = text;
        if (wheelCoins != null) wheelCoins.Text = text;
        if (enoughCoin != null) enoughCoin.Text = text;
    }

    public void UpdateGemsTextUI()
    {
        if (gemsText != null) gemsText.Text = GameData.Gems.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateMetalsTextUI()
    {
        if (metalsText != null) metalsText.Text = GameData.Metals.ToString(CultureInfo.InvariantCulture);
    }

    public void decAmount(int Amount)
    {
        if (GameData.Coins >= Amount)
        {
            GameData.Coins -= Amount;
            UpdateCoinsTextUI();
        }
    }

    public void closeLobbyPanel() => LobbyPanel?.SetActive(false);
}
