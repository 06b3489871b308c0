namespace DailyRewardSystem;

/// <summary>The reward calendar's entries in the order they are offered; the order wraps after the last.</summary>
public sealed class RewardsDatabase
{
    public Reward[] rewards = Array.Empty<Reward>();

    public int rewardsCount => rewards.Length;

    public Reward GetReward(int index) => rewards[index];
}
