/*
 * Drives the menu's spin wheel on the headless host, with the world time set by a loopback
 * endpoint and claim dates planted in the preferences. Run prepares a menu whose wheel was last
 * claimed a given number of hours ago, OnlyPiece makes the prize certain, and SpinToTheEnd turns
 * the wheel until it stops but leaves the prize unclaimed. The tests then claim through the button
 * or its handler and compare the wallet, the spin count, the stored values and the widgets. A
 * restart is a second RewardsMenu.Start over the same endpoint and store.
 */
using DailyRewardSystem;
using Tavlimo.Economy;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Economy;

/// <summary>The menu's spin wheel: one free spin every 3 hours, spun on our wheel control and claimed for its prize.</summary>
[Collection(EconomyCollection.Name)]
public sealed class SpinWheelTests : IAsyncLifetime
{
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    private WorldTimeEndpoint _time = null!;
    /// <summary>
    /// xUnit creates the class anew for each test case, so a case begins with an empty store, while
    /// two runs inside one case share it.
    /// </summary>
    private readonly MemoryPreferencesStorage _store = new();

    public async Task InitializeAsync() => _time = (await WorldTimeEndpoint.StartAsync()).Answer(Now);

    public async Task DisposeAsync() => await _time.DisposeAsync();

    /// <summary>A run whose daily reward is not due, so that only the wheel is in play.</summary>
    private RewardsMenu Run(double spinClaimedHoursAgo, Action<Preferences>? more = null)
    {
        // The callback runs before the scene loads, so the rewards find these dates in place when
        // they are built. A daily claim dated Now keeps the daily reward from being due.
        var menu = RewardsMenu.Start(_time.Url, _store, p =>
        {
            p.SetString("Reward_Claim_Datetime", ClaimDateText.Format(Now));
            p.SetString("Spin_Claim_Datetime", ClaimDateText.Format(Now.AddHours(-spinClaimedHoursAgo)));
            more?.Invoke(p);
        }).AwaitWorldTime();
        menu.Host.StepSeconds(0.2f);
        return menu;
    }

    /// <summary>
    /// With a single piece on the wheel the outcome is certain whatever the seed; call it before
    /// spinning.
    /// </summary>
    private static void OnlyPiece(DailyRewards rewards, string label, int amount) =>
        rewards.spinWheel!.SetPieces([new WheelPiece { Label = label, Amount = amount }]);

    /// <summary>
    /// Needs a spin in hand, because it taps the real spin button. It fails if the wheel is still
    /// turning at the limit, and it does not claim, so the caller decides how the prize is taken.
    /// </summary>
    private static void SpinToTheEnd(RewardsMenu menu)
    {
        menu.Rewards.OnOpenWheelButtonClick();
        menu.Click(menu.Rewards.uiSpinButton);
        Assert.True(menu.Host.StepUntil(() => !menu.Rewards.spinWheel!.IsSpinning, 30));
    }

    /// <summary>
    /// Exactly 3.0 hours is already due, while 2.99 hours is 36 seconds short. After 50 hours there
    /// is still one spin: missed periods do not add up.
    /// </summary>
    [Theory]
    [InlineData(3.0, 1)]
    [InlineData(50.0, 1)]
    [InlineData(2.99, 0)]
    [InlineData(0.5, 0)]
    public void A_free_spin_is_granted_3_hours_after_the_last_claim(double hoursAgo, int spins)
    {
        var rewards = Run(hoursAgo).Rewards;
        Assert.Equal(spins, rewards.noofSpin);
        Assert.Equal(spins == 1, rewards.wheelNotification!.ActiveSelf);
        Assert.Equal(spins == 1, rewards.uiSpinButton!.Interactable);
        Assert.Equal(spins.ToString(), rewards.SpinText!.Text);
    }

    [Fact]
    public void The_first_run_grants_a_free_spin_as_soon_as_the_world_time_arrives()
    {
        // Nothing is planted in the store here, so there is no earlier claim date and the grant
        // does not have to wait three hours.
        var menu = RewardsMenu.Start(_time.Url, _store).AwaitWorldTime();
        menu.Host.Step(2);
        Assert.Equal(1, menu.Rewards.noofSpin);
        Assert.Equal(1, menu.Prefs.GetInt("Next_Spin_Number"));
        Assert.True(menu.Rewards.wheelNotification!.ActiveSelf);
    }

    [Fact]
    public void A_coins_win_pays_flies_a_coin_and_starts_the_3_hour_countdown()
    {
        var menu = Run(4);
        var rewards = menu.Rewards;
        OnlyPiece(rewards, "Coins", 50);
        SpinToTheEnd(menu);
        Assert.Equal("Coins,50", rewards.result);
        Assert.True(rewards.uiClaimButton!.Object.ActiveSelf);
        Assert.False(rewards.uiSpinButton!.Object.ActiveSelf);

        // Read before the claim, because the coin leaves this place during its flight and must
        // return to exactly the same position.
        var coinHome = rewards.coinAnim!.Transform.Position;
        menu.Click(rewards.wheelClaimButton);
        Assert.Equal(50, GameData.Coins);
        Assert.Equal("50", rewards.coinsText!.Text);
        Assert.Equal(0, rewards.noofSpin);
        Assert.Equal(0, menu.Prefs.GetInt("Next_Spin_Number"));
        Assert.True(rewards.fxCoins!.IsPlaying);

        menu.Host.StepSeconds(0.1f);
        // Just after the claim slightly less than three hours remain, and the text shows whole
        // seconds, hence 02:59:59 and not 03:00:00.
        Assert.Equal("Next Spin 02:59:59", rewards.SpinMsg!.Text);
        Assert.False(rewards.wheelNotification!.ActiveSelf);

        // About 1.4 seconds after the claim the coin is within one unit of its target; 1.2 seconds
        // later it is home again and the spin button is back, visible but disabled because no spin
        // is left.
        menu.Host.StepSeconds(1.3f);
        Assert.True(System.Numerics.Vector3.Distance(rewards.coinTarget!.Transform.Position, rewards.coinAnim.Transform.Position) < 1f);
        menu.Host.StepSeconds(1.2f);
        Assert.Equal(coinHome, rewards.coinAnim.Transform.Position);
        Assert.False(rewards.uiSpinButton.Interactable);
        Assert.True(rewards.uiSpinButton.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("Gems", 5)]
    [InlineData("Metals", 12)]
    public void Gems_and_metals_wins_go_to_their_counters(string label, int amount)
    {
        var menu = Run(4);
        OnlyPiece(menu.Rewards, label, amount);
        SpinToTheEnd(menu);
        menu.Click(menu.Rewards.wheelClaimButton);
        Assert.Equal(amount, label == "Gems" ? GameData.Gems : GameData.Metals);
        // The coins must stay at zero, which shows that the prize went to its own counter and was
        // not paid as coins too.
        Assert.Equal(0, GameData.Coins);
        Assert.Equal(0, menu.Rewards.noofSpin);
    }

    [Fact]
    public void Claiming_twice_after_one_spin_changes_nothing_the_second_time()
    {
        var menu = Run(4);
        OnlyPiece(menu.Rewards, "Coins", 50);
        SpinToTheEnd(menu);
        // The handler is called directly, so the result does not depend on whether the claim
        // button can be tapped the second time.
        menu.Rewards.OnWheelClaimButtonClick();
        var stored = menu.Prefs.GetString("Spin_Claim_Datetime");
        menu.Host.StepSeconds(0.5f);
        menu.Rewards.OnWheelClaimButtonClick();
        menu.Host.StepSeconds(3);

        Assert.Equal(50, GameData.Coins);
        // An unchanged claim date matters as much as the unchanged coins: a later date would push
        // the next free spin back.
        Assert.Equal(stored, menu.Prefs.GetString("Spin_Claim_Datetime"));
    }

    [Fact]
    public void An_extra_spin_of_one_leaves_one_spin_to_use_at_once()
    {
        var menu = Run(4);
        var rewards = menu.Rewards;
        OnlyPiece(rewards, "Spin", 1);
        SpinToTheEnd(menu);
        menu.Click(rewards.wheelClaimButton);
        Assert.True(rewards.WheelImage!.ActiveSelf);
        // The free spin is used up and the prize gives one back, 1 - 1 + 1 = 1, so the count stays
        // at one and is stored as well.
        Assert.Equal(1, rewards.noofSpin);
        Assert.Equal(1, menu.Prefs.GetInt("Next_Spin_Number"));

        menu.Host.StepSeconds(2.1f);
        Assert.False(rewards.WheelImage.ActiveSelf);
        Assert.True(rewards.uiSpinButton!.Object.ActiveSelf);
        Assert.True(rewards.uiSpinButton.Interactable);
        Assert.Equal("SPIN", rewards.uiSpinButtonText!.Text);

        // Spending the won spin on a different prize proves that it is a usable spin, and that the
        // count then falls to zero.
        OnlyPiece(rewards, "Gems", 3);
        SpinToTheEnd(menu);
        menu.Click(rewards.wheelClaimButton);
        Assert.Equal(3, GameData.Gems);
        Assert.Equal(0, rewards.noofSpin);
    }

    [Fact]
    public void While_the_wheel_turns_the_close_button_is_hidden_and_nothing_can_be_claimed()
    {
        var menu = Run(4);
        var rewards = menu.Rewards;
        rewards.OnOpenWheelButtonClick();
        Assert.True(rewards.wheelCanvas!.ActiveSelf);
        Assert.False(rewards.mainCanvas!.ActiveSelf);

        menu.Click(rewards.uiSpinButton);
        menu.Host.StepSeconds(1);
        Assert.True(rewards.spinWheel!.IsSpinning);
        Assert.False(rewards.wheelCloseButton!.Object.ActiveSelf);
        Assert.False(rewards.uiSpinButton!.Interactable);
        Assert.Equal("SPINNING", rewards.uiSpinButtonText!.Text);
        // The handler is called in mid-spin, past the button, and must leave the count at one.
        rewards.OnWheelClaimButtonClick();
        Assert.Equal(1, rewards.noofSpin);

        Assert.True(menu.Host.StepUntil(() => !rewards.spinWheel.IsSpinning, 30));
        // Stopping the wheel is not enough to bring the close button back; it returns once the
        // prize is claimed.
        Assert.False(rewards.wheelCloseButton.Object.ActiveSelf);
        menu.Click(rewards.wheelClaimButton);
        Assert.True(rewards.wheelCloseButton.Object.ActiveSelf);
        menu.Click(rewards.wheelCloseButton);
        Assert.True(rewards.mainCanvas.ActiveSelf);
        Assert.False(rewards.wheelCanvas.ActiveSelf);
    }

    [Fact]
    public void A_spin_left_unused_survives_a_restart()
    {
        var first = Run(4);
        OnlyPiece(first.Rewards, "Spin", 1);
        SpinToTheEnd(first);
        first.Click(first.Rewards.wheelClaimButton);
        Assert.Equal(1, first.Prefs.GetInt("Next_Spin_Number"));

        _time.Answer(Now.AddHours(1));
        // No preparation callback is given, so the dates and the spin number left by the first run
        // stay in force. Only one hour has passed since the daily claim at Now, so the daily
        // reward is still not ready.
        var menu = RewardsMenu.Start(_time.Url, _store).AwaitWorldTime();
        menu.Host.StepSeconds(0.5f);
        Assert.Equal(1, menu.Rewards.noofSpin);
        Assert.True(menu.Rewards.wheelNotification!.ActiveSelf);
        Assert.True(menu.Rewards.uiSpinButton!.Interactable);
        Assert.False(menu.Rewards.isRewardReady);
    }

    [Fact]
    public void The_wheel_stops_on_the_piece_it_reports_after_ticking_past_the_others()
    {
        var menu = Run(4);
        var wheel = menu.Rewards.spinWheel!;
        Assert.True(wheel.Pieces.Count >= 6);
        Assert.Contains(wheel.Pieces, p => p.Label is not ("Coins" or "Gems" or "Metals"));
        menu.Rewards.OnOpenWheelButtonClick();
        var picks = new List<WheelPiece>();
        // The wheel is spun through its own Spin, not the menu's button, so the single free spin
        // does not limit the four rounds.
        wheel.SetSpinEndCallback(picks.Add);
        for (int spin = 0; spin < 4; spin++)
        {
            int ticks = wheel.TickCount;
            wheel.Spin();
            Assert.True(menu.Host.StepUntil(() => !wheel.IsSpinning, 30));
            // The callback has to run by the time IsSpinning turns false; otherwise the last pick
            // would be missing or belong to the previous spin.
            Assert.Same(picks[^1], wheel.PieceUnderPointer());
            // Each full turn passes every piece once, so with 6 pieces and 4 full turns, for
            // example, at least 24 ticks are due.
            Assert.True(wheel.TickCount - ticks >= wheel.fullTurns * wheel.Pieces.Count);
        }
    }

    [Fact]
    public void The_pick_follows_the_chances()
    {
        var menu = Run(4);
        var wheel = menu.Rewards.spinWheel!;
        wheel.SetPieces([
            new WheelPiece { Label = "Coins", Amount = 1, Chance = 0 },
            new WheelPiece { Label = "Coins", Amount = 2, Chance = 1 },
            new WheelPiece { Label = "Coins", Amount = 3, Chance = 3 },
        ]);
        var random = new Random(11);
        var counts = new int[3];
        // Pick returns an index into the pieces. The chances 0, 1 and 3 add up to 4, so 8000 picks
        // give about 0, 2000 and 6000, a ratio near 3. The fixed seed keeps the counts repeatable.
        for (int i = 0; i < 8000; i++) counts[wheel.Pick(random)]++;
        Assert.Equal(0, counts[0]);
        Assert.InRange(counts[2] / (double)counts[1], 2.7, 3.3);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void The_ticks_follow_the_sound_switch(int? sound, bool heard)
    {
        // A null leaves the setting unwritten, which must count as sound on; only a stored 0 mutes
        // the ticks.
        var menu = Run(4, p => { if (sound is int s) p.SetInt("Sound", s); });
        var wheel = menu.Rewards.spinWheel!;
        var source = wheel.tickSource!;
        int before = source.PlayCount;
        SpinToTheEnd(menu);
        // One play or more for each full turn counts as heard, and a muted wheel must stay below
        // that.
        Assert.Equal(heard, source.PlayCount - before >= wheel.fullTurns);
    }
}
