using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The scene data of "ThirdScene".</summary>
public static class ThirdSceneBuilder
{
    public static void Build(Scene scene, GameServices services)
    {
    }
}
