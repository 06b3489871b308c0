namespace Tavlimo.Economy;

/// <summary>The world-time service's reply.</summary>
public sealed class TimeData
{
    public string? datetime { get; set; }
}
