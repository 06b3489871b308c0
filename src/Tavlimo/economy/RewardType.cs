namespace DailyRewardSystem;

/// <summary>What a daily reward pays.</summary>
public enum RewardType
{
    Metals = 0,
    Coins = 1,
    Gems = 2,
}
