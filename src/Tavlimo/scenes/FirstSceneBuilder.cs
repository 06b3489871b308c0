using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The scene data of "FirstScene".</summary>
public static class FirstSceneBuilder
{
    public static void Build(Scene scene, GameServices services)
    {
    }
}
