using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>Every scene of the game by name, each built by its own builder.</summary>
public static class SceneBuilders
{
    public static SceneRegistry Create(GameServices services) => new SceneRegistry()
        .Add(GameScenes.First, scene => WithNotices(scene, () => FirstSceneBuilder.Build(scene, services)))
        .Add(GameScenes.Second, scene => WithNotices(scene, () => SecondSceneBuilder.Build(scene, services)))
        .Add(GameScenes.Third, scene => WithNotices(scene, () => ThirdSceneBuilder.Build(scene, services)))
        .Add(GameScenes.Online, scene => WithNotices(scene, () => OnlineSceneBuilder.Build(scene, services)))
        .Add(GameScenes.OnlineEasy, scene => WithNotices(scene, () => OnlineEasySceneBuilder.Build(scene, services)));

    // What every scene shows over its own contents.
    private static void WithNotices(Scene scene, Action build)
    {
        build();
        UiKit.SaveNotice(scene);
    }
}
