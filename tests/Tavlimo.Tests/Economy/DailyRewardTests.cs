/*
 * Drives the daily reward menu on a headless host, with a local endpoint giving the world time and
 * an in-memory store holding the preferences. A test usually seeds the last claim with ClaimedAgo,
 * starts the menu through Run, which waits for the world time, then steps frames, clicks and reads
 * widgets, wallet and preferences. The store belongs to the test instance, so a second Run within
 * a test acts as a later launch that finds what the first one saved. Changing the endpoint's
 * answer before that Run moves the launch in time.
 */
using System.Globalization;
using DailyRewardSystem;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Economy;

/// <summary>The daily reward calendar in the menu, with the world time from a local endpoint.</summary>
[Collection(EconomyCollection.Name)]
public sealed class DailyRewardTests : IAsyncLifetime
{
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    private WorldTimeEndpoint _time = null!;
    private readonly MemoryPreferencesStorage _store = new();

    public async Task InitializeAsync() => _time = (await WorldTimeEndpoint.StartAsync()).Answer(Now);

    public async Task DisposeAsync() => await _time.DisposeAsync();

    /// <summary>
    /// Returns only once the world time is in. A test that needs the state before that calls
    /// RewardsMenu.Start itself.
    /// </summary>
    private RewardsMenu Run(Action<Preferences>? before = null) =>
        RewardsMenu.Start(_time.Url, _store, before).AwaitWorldTime();

    /// <summary>
    /// Seeds a claim relative to Now: 24 hours gives 22 December, 10:00, and a negative number puts
    /// the claim in the future.
    /// </summary>
    private static Action<Preferences> ClaimedAgo(double hours, int index = 0) => p =>
    {
        p.SetString("Reward_Claim_Datetime", ClaimDateText.Format(Now.AddHours(-hours)));
        p.SetInt("Next_Reward_Index", index);
    };

    [Fact]
    public void The_first_run_opens_the_first_reward_by_itself_as_soon_as_the_world_time_arrives()
    {
        var menu = RewardsMenu.Start(_time.Url, _store);
        menu.Host.StepSeconds(0.5f);
        var rewards = menu.Rewards;
        Assert.False(rewards.rewardsCanvas!.ActiveSelf);
        Assert.True(rewards.noMoreRewardsPanel!.ActiveSelf);

        menu.AwaitWorldTime();
        menu.Host.Step();

        Assert.True(rewards.isRewardReady);
        Assert.True(rewards.rewardsCanvas.ActiveSelf);
        Assert.False(rewards.mainCanvas!.ActiveSelf);
        Assert.True(rewards.rewardsNotification!.ActiveSelf);
        Assert.False(rewards.noMoreRewardsPanel.ActiveSelf);
        var first = rewards.rewardsDB.GetReward(0);
        Assert.Equal("+" + first.Amount, rewards.rewardAmountText!.Text);
        Assert.Same(IconOf(rewards, first.Type), rewards.rewardImage!.Sprite);
    }

    /// <summary>
    /// The limit of 23 hours is inclusive. 22.99 hours is 36 seconds short of it, and a claim dated
    /// in the future is not due either.
    /// </summary>
    [Theory]
    [InlineData(23.0, true)]
    [InlineData(30.5, true)]
    [InlineData(22.99, false)]
    [InlineData(0.0, false)]
    [InlineData(-5.0, false)]
    public void A_reward_is_due_23_hours_after_the_last_claim(double hoursAgo, bool due)
    {
        var menu = Run(ClaimedAgo(hoursAgo));
        menu.Host.Step();
        var rewards = menu.Rewards;

        Assert.Equal(due, rewards.isRewardReady);
        Assert.Equal(due, rewards.rewardsCanvas!.ActiveSelf);
        Assert.Equal(due, rewards.rewardsNotification!.ActiveSelf);
        Assert.Equal(!due, rewards.noMoreRewardsPanel!.ActiveSelf);
    }

    [Fact]
    public void A_claim_stores_the_next_index_and_the_world_time()
    {
        var menu = Run(ClaimedAgo(24, index: 2));
        menu.Host.Step();
        menu.Click(menu.Rewards.claimButton);

        Assert.Equal(3, menu.Prefs.GetInt("Next_Reward_Index"));
        var stored = menu.Prefs.GetString("Reward_Claim_Datetime");
        // A range, because the clock runs on from the endpoint's answer while frames are stepped.
        Assert.InRange(ClaimDateText.Parse(stored), Now, Now.AddMinutes(1));
        Assert.False(menu.Rewards.isRewardReady);
        // The claimed reward stays on show until the panel closes, with no "no reward" over it.
        menu.Host.StepSeconds(0.9f);
        // The panel closes about a second after the claim: still open here at 0.9 s, closed after
        // the next 0.2 s.
        Assert.False(menu.Rewards.noMoreRewardsPanel!.ActiveSelf);

        menu.Host.StepSeconds(0.2f);
        Assert.False(menu.Rewards.rewardsCanvas!.ActiveSelf);
        Assert.True(menu.Rewards.mainCanvas!.ActiveSelf);
        Assert.True(menu.Rewards.noMoreRewardsPanel.ActiveSelf);
        // About 1.1 s of the 23 hours are gone, which leaves 22:59:58 and a fraction. Only the
        // first eight characters, the time itself, are compared.
        Assert.Equal("22:59:58", menu.Rewards.chestTimeText!.Text[..8]);
    }

    [Fact]
    public void The_menu_counting_down_to_the_next_reward_and_spin_allocates_only_when_a_second_goes_by()
    {
        // Both countdowns have to be running: the reward was claimed two hours ago and the spin
        // one hour ago.
        var menu = Run(p =>
        {
            ClaimedAgo(2)(p);
            p.SetString("Spin_Claim_Datetime", ClaimDateText.Format(Now.AddHours(-1)));
            p.SetInt("Next_Spin_Number", 0);
        });
        var rewards = menu.Rewards;
        // Lets start-up work and its allocations pass before the counting begins.
        menu.Host.StepSeconds(2);
        Assert.StartsWith("Next Spin ", rewards.SpinMsg!.Text);

        // Exact counts of bytes, over six seconds of the checks every frame, every tenth and every fifth second.
        var frames = new List<(long Bytes, bool Ticked)>();
        // 360 frames are six seconds. The chest and spin texts may change in the same frame or in
        // separate ones, which gives six to twelve frames with a change.
        for (int i = 0; i < 360; i++)
        {
            string chest = rewards.chestTimeText!.Text, spin = rewards.SpinMsg.Text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            menu.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A new string object marks a tick, even if its text were equal. The list grows only
            // after the bytes are taken, so its own allocation is not counted.
            frames.Add((bytes, !ReferenceEquals(chest, rewards.chestTimeText.Text) || !ReferenceEquals(spin, rewards.SpinMsg.Text)));
        }

        // Each second changes the chest's and the panel's time at once and the wheel's at its next check.
        Assert.InRange(frames.Count(f => f.Ticked), 6, 12);
        Assert.All(frames.Where(f => !f.Ticked), f => Assert.Equal(0, f.Bytes));
        Assert.All(frames.Where(f => f.Ticked), f => Assert.InRange(f.Bytes, 1, 1024));
    }

    [Fact]
    public void After_a_claim_the_next_reward_comes_23_hours_later_at_the_next_5_second_check()
    {
        var menu = Run(ClaimedAgo(23));
        menu.Host.Step();
        menu.Click(menu.Rewards.claimButton);
        menu.Host.StepSeconds(6);
        Assert.False(menu.Rewards.isRewardReady);

        // 6 s after the claim, the clock jumps to 24 s before the reward is due.
        menu.Host.AdvanceRealTime(TimeSpan.FromHours(23).TotalSeconds - 30);
        // 24 s minus these 19 leaves 5 s to go, so no check may open the reward yet.
        menu.Host.StepSeconds(19);
        Assert.False(menu.Rewards.isRewardReady);
        // 11 s more is 6 s past the due time, longer than the 5 s between checks, so one of them
        // must have fallen in it.
        menu.Host.StepSeconds(11);
        Assert.True(menu.Rewards.isRewardReady);
        Assert.True(menu.Rewards.rewardsCanvas!.ActiveSelf);
        Assert.Equal("+" + menu.Rewards.rewardsDB.GetReward(1).Amount, menu.Rewards.rewardAmountText!.Text);
    }

    [Fact]
    public void Claiming_the_last_entry_stores_0_and_the_next_offer_shows_the_first_again()
    {
        int last = FirstSceneRewards.CreateRewardsDatabase().rewardsCount - 1;
        var menu = Run(ClaimedAgo(23, index: last));
        menu.Host.Step();
        menu.Click(menu.Rewards.claimButton);
        Assert.Equal(0, menu.Prefs.GetInt("Next_Reward_Index"));

        // The claim was stored slightly after Now, so exactly 23 hours later could still be too
        // early; the extra minute covers that.
        _time.Answer(Now.AddHours(23).AddMinutes(1));
        var next = Run();
        next.Host.Step();
        var first = next.Rewards.rewardsDB.GetReward(0);
        Assert.True(next.Rewards.isRewardReady);
        Assert.Equal("+" + first.Amount, next.Rewards.rewardAmountText!.Text);
    }

    [Fact]
    public void The_close_button_claims_a_due_reward_and_only_closes_otherwise()
    {
        var menu = Run(ClaimedAgo(23));
        menu.Host.Step();
        menu.Click(menu.Rewards.closeButton);
        Assert.Equal(1, menu.Prefs.GetInt("Next_Reward_Index"));

        // The coins of the first claim have to be paid out before the balance is noted, or they
        // would look like a second payment.
        menu.Host.StepSeconds(6);
        int coins = GameData.Coins;
        menu.Rewards.OnOpenButtonClick();
        menu.Click(menu.Rewards.closeButton);
        menu.Host.StepSeconds(4);
        Assert.Equal(1, menu.Prefs.GetInt("Next_Reward_Index"));
        Assert.Equal(coins, GameData.Coins);
        Assert.False(menu.Rewards.rewardsCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_gems_reward_adds_its_gems_and_the_coin_pile_pays_100_a_coin_when_the_panel_closes()
    {
        int gemsIndex = Array.FindIndex(FirstSceneRewards.CreateRewardsDatabase().rewards, r => r.Type == RewardType.Gems);
        var menu = Run(ClaimedAgo(23, gemsIndex));
        menu.Host.Step();
        var rewards = menu.Rewards;
        int pileCoins = rewards.pileOfCoinsParent!.Children.Count;
        // With no coins in the pile, the payout checks below would compare zero with zero.
        Assert.True(pileCoins > 0);

        menu.Click(rewards.claimButton);
        Assert.Equal(rewards.rewardsDB.GetReward(gemsIndex).Amount, GameData.Gems);
        Assert.Equal(0, GameData.Coins);
        Assert.True(rewards.fxGems!.IsPlaying);

        // The gems are credited at the click, but the coins wait for the panel to close, so the
        // balance is still zero at 0.9 s.
        menu.Host.StepSeconds(0.9f);
        Assert.Equal(0, GameData.Coins);
        // Covers the closing and the whole pile, whose length grows by 0.2 s a coin: five coins
        // give 3.3 s.
        menu.Host.StepSeconds(0.2f * (pileCoins - 1) + 2.5f);
        Assert.Equal(100 * pileCoins, GameData.Coins);
        Assert.Equal((100 * pileCoins).ToString(CultureInfo.InvariantCulture), rewards.coinsText!.Text);
        Assert.Equal(100 * pileCoins, menu.Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// Built from the database itself, so an entry added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> WeekDays()
    {
        var days = new TheoryData<int>();
        for (int i = 0; i < FirstSceneRewards.CreateRewardsDatabase().rewardsCount; i++) days.Add(i);
        return days;
    }

    [Theory]
    [MemberData(nameof(WeekDays))]
    public void Every_day_of_the_week_pays_what_its_panel_shows_and_the_menu_counts_it(int day)
    {
        var menu = Run(ClaimedAgo(23, day));
        menu.Host.Step();
        var rewards = menu.Rewards;
        var type = rewards.rewardsDB.GetReward(day).Type;
        // Read before the claim, as the promise the payout is measured against. For a coins reward
        // the main amount is the coins; for other types the separate coin text counts only while
        // it is visible, otherwise no coins are expected.
        int shown = Shown(rewards.rewardAmountText!);
        int shownCoins = type == RewardType.Coins ? shown
            : rewards.rewardCoinsText!.Object.ActiveInHierarchy ? Shown(rewards.rewardCoinsText) : 0;

        menu.Click(rewards.claimButton);
        menu.Host.StepSeconds(6);

        Assert.Equal(shownCoins, GameData.Coins);
        Assert.Equal(type == RewardType.Gems ? shown : 0, GameData.Gems);
        Assert.Equal(type == RewardType.Metals ? shown : 0, GameData.Metals);
        // The menu's counters must agree with the wallet once the pile has landed.
        Assert.Equal((GameData.Coins, GameData.Gems, GameData.Metals),
            (Shown(rewards.coinsText!), Shown(rewards.gemsText!), Shown(rewards.metalsText!)));
    }

    /// <summary>
    /// Accepts both "+300" and "300". Text with a thousands separator throws, which fails the test.
    /// </summary>
    private static int Shown(TextWidget text) => int.Parse(text.Text.TrimStart('+'), NumberStyles.Integer, CultureInfo.InvariantCulture);

    [Fact]
    public void A_quick_second_tap_does_not_claim_the_next_reward_too()
    {
        var menu = Run(ClaimedAgo(23));
        menu.Host.Step();
        menu.Click(menu.Rewards.claimButton);
        menu.Host.StepSeconds(0.3f);
        // Called directly rather than through the button, 0.3 s after the claim, while the panel
        // is still open. A second claim would move the index to 2 and add to the coins.
        menu.Rewards.OnClaimButtonClick();
        menu.Rewards.OnClaimButtonClick();
        menu.Host.StepSeconds(5);

        Assert.Equal(1, menu.Prefs.GetInt("Next_Reward_Index"));
        Assert.Equal(100 * menu.Rewards.pileOfCoinsParent!.Children.Count, GameData.Coins);
    }

    [Fact]
    public void Coins_still_in_the_air_when_the_menu_ends_are_paid()
    {
        var menu = Run(ClaimedAgo(23));
        menu.Host.Step();
        int pileCoins = menu.Rewards.pileOfCoinsParent!.Children.Count;
        menu.Click(menu.Rewards.claimButton);
        // Late enough for the panel to have closed and the pile to have started, too early for it
        // to have finished.
        menu.Host.StepSeconds(1.5f);

        menu.Host.App.LoadScene(GameScenes.First);
        menu.Host.Step(2);
        // The exact total shows that leaving pays what is still flying and does not pay landed
        // coins twice.
        Assert.Equal(100 * pileCoins, GameData.Coins);
    }

    /// <summary>
    /// The pairs differ in day and month order and in calendar: th-TH counts 2026 as 2569 and ar-SA
    /// uses an Islamic calendar, so text in the culture's own form would be read as another date.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("th-TH", "ja-JP")]
    [InlineData("ar-SA", "en-GB")]
    public void A_claim_time_reads_back_in_the_culture_of_a_later_run(string before, string after)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(before);
            var menu = Run(ClaimedAgo(23));
            menu.Host.Step();
            menu.Click(menu.Rewards.claimButton);

            CultureInfo.CurrentCulture = new CultureInfo(after);
            _time.Answer(Now.AddHours(22));
            var early = Run();
            early.Host.Step();
            // This is the telling check: an unreadable claim time makes the reward due, so "not
            // ready" after 22 hours proves that the stored text was read.
            Assert.False(early.Rewards.isRewardReady);
            _time.Answer(Now.AddHours(23).AddMinutes(1));
            var later = Run();
            later.Host.Step();
            Assert.True(later.Rewards.isRewardReady);
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even on failure and does not
            // leak into other tests.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Neither text is a date in any culture: the second has no valid month, hour or minute. The
    /// player then gets the reward instead of being locked out.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("31/31/2026 25:61:00")]
    public void A_stored_claim_time_that_does_not_parse_makes_the_reward_due(string text)
    {
        var menu = Run(p => p.SetString("Reward_Claim_Datetime", text));
        menu.Host.Step();
        Assert.True(menu.Rewards.isRewardReady);
    }

    [Fact]
    public void A_claim_time_written_in_the_culture_form_of_an_earlier_run_still_reads()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // Gives general date text such as "12/22/2026 12:00:00 PM", not the form ClaimDateText
            // writes. As unreadable text would make the reward due, "not ready" means it was
            // understood.
            var earlier = Now.AddHours(-22).ToString(CultureInfo.CurrentCulture);
            var menu = Run(p => p.SetString("Reward_Claim_Datetime", earlier));
            menu.Host.Step();
            Assert.False(menu.Rewards.isRewardReady);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_coin_sound_follows_the_sound_switch(int? sound, int plays)
    {
        int coinsIndex = Array.FindIndex(FirstSceneRewards.CreateRewardsDatabase().rewards, r => r.Type == RewardType.Coins);
        var menu = Run(p =>
        {
            ClaimedAgo(23, coinsIndex)(p);
            // For null the key is not written at all, which covers a player who never touched the
            // switch: the sound then plays.
            if (sound is int s) p.SetInt("Sound", s);
        });
        menu.Host.Step();
        var source = menu.Rewards.audioSource!;
        // Plays are counted as a difference, so a sound from the menu's start does not matter.
        int before = source.PlayCount;
        menu.Click(menu.Rewards.claimButton);
        Assert.Equal(plays, source.PlayCount - before);
    }

    /// <summary>
    /// Gems take the default arm, so a type added later would be expected to show the gems icon
    /// until it gets its own arm.
    /// </summary>
    private static Sprite? IconOf(DailyRewards r, RewardType type) => type switch
    {
        RewardType.Metals => r.iconMetalsSprite,
        RewardType.Coins => r.iconCoinsSprite,
        _ => r.iconGemsSprite,
    };
}
