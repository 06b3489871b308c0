using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>Every scene of the game by name, each built by its own builder.</summary>
public static class SceneBuilders
{
    public static SceneRegistry Create(GameServices services) => new SceneRegistry()
        .Add(GameScenes.First, scene => FirstSceneBuilder.Build(scene, services))
        .Add(GameScenes.Second, scene => SecondSceneBuilder.Build(scene, services))
        .Add(GameScenes.Third, scene => ThirdSceneBuilder.Build(scene, services))
        .Add(GameScenes.Online, scene => OnlineSceneBuilder.Build(scene, services))
        .Add(GameScenes.OnlineEasy, scene => OnlineEasySceneBuilder.Build(scene, services));
}
