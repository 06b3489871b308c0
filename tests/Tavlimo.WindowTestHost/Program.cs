/*
 * Hands the command line to Tavlimo.Program.Run with a callback that pairs each test scene's name
 * with a lambda, so a scene is built only when its lambda is called; Run's result becomes the exit
 * code.
 */
namespace Tavlimo.WindowTestHost;

public static class Program
{
    public static int Main(string[] args) => Tavlimo.Program.Run(args, (scenes, services) => scenes
        .Add(WindowTestSceneBuilder.Name, scene => WindowTestSceneBuilder.Build(scene, services))
        .Add(WindowInputTestSceneBuilder.Name, scene => WindowInputTestSceneBuilder.Build(scene, services))
        .Add(WindowAdTestSceneBuilder.Name, scene => WindowAdTestSceneBuilder.Build(scene, services))
        .Add(WindowStillTestSceneBuilder.Name, scene => WindowStillTestSceneBuilder.Build(scene, services))
        .Add(WindowGrowTestSceneBuilder.Name, scene => WindowGrowTestSceneBuilder.Build(scene, services)));
}
