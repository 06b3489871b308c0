namespace Tavlimo.Tests.Economy;

/// <summary>The wallet and the world-time fetcher are run-wide statics: their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EconomyCollection
{
    public const string Name = "Economy statics";
}
