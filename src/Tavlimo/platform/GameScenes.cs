




namespace Tavlimo.Platform;

/// <summary>The names of the game's scenes: every load and every registration uses these.</summary>
public static class GameScenes
{
    public const string First = "FirstScene";
    public const string Second = "SecondScene";
    public const string Third = "ThirdScene";

    /// <summary>The lobby: random matching and rooms for friends.</summary>
    public const string Online = "Online";

    /// <summary>The online match.</summary>
    public const string OnlineEasy = "OnlineEasy";
}
