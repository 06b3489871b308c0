using Tavlimo.Engine;

namespace Tavlimo.Scenes;

/// <summary>Every scene of the game by name, each built by its own builder.</summary>
public static class GameScenes
{
    public const string First = "FirstScene";
    public const string Second = "SecondScene";
    public const string Third = "ThirdScene";

    /// <summary>The lobby: random matching and rooms for friends.</summary>
    public const string Online = "Online";

    /// <summary>The online match.</summary>
    public const string OnlineEasy = "OnlineEasy";

    public static SceneRegistry Create(GameServices services) => new SceneRegistry()
        .Add(First, scene => FirstSceneBuilder.Build(scene, services))
        .Add(Second, scene => SecondSceneBuilder.Build(scene, services))
        .Add(Third, scene => ThirdSceneBuilder.Build(scene, services))
        .Add(Online, scene => OnlineSceneBuilder.Build(scene, services))
        .Add(OnlineEasy, scene => OnlineEasySceneBuilder.Build(scene, services));
}
