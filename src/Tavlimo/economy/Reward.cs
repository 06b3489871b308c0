namespace DailyRewardSystem;

/// <summary>One entry of the reward calendar: what it pays and how much it shows.</summary>
public record struct Reward(RewardType Type, int Amount);
