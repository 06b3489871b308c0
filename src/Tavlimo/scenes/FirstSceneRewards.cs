using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The menu's reward panels: daily rewards, the spin wheel and the coin counter.</summary>
public static class FirstSceneRewards
{
    public static void Build(Scene scene, SceneObject canvas, GameServices services)
    {
    }
}
