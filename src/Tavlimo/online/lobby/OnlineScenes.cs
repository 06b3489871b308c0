namespace Tavlimo.Online;

/// <summary>The online scenes' names.</summary>
public static class OnlineScenes
{
    /// <summary>The lobby: random matching and rooms for friends.</summary>
    public const string Lobby = "Online";

    /// <summary>The online match.</summary>
    public const string Match = "OnlineEasy";
}
