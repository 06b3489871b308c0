using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The scene data of "SecondScene".</summary>
public static class SecondSceneBuilder
{
    public static void Build(Scene scene, GameServices services)
    {
    }
}
