using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>One piece of the spin wheel: what it pays, how likely it is (a relative weight), how it looks.</summary>
public sealed class WheelPiece
{
    /// <summary>Its place on the wheel, clockwise from the top; set by the wheel.</summary>
    public int Index { get; internal set; }

    /// <summary>"Metals", "Coins", "Gems", or anything else for extra spins; never holds a comma.</summary>
    public string Label { get; init; } = "";

    public int Amount { get; init; }

    public float Chance { get; init; } = 1f;

    public Sprite? Icon { get; init; }

    public override string ToString() => $"{Label} {Amount}";
}
