



namespace Tavlimo.Platform;

/// <summary>The names of the game's scenes: every load and every registration uses these.</summary>
public static class GameScenes
{
    public const string First = "FirstScene";
    public const string Second = "SecondScene";
    public const string Third = "ThirdScene";
}
