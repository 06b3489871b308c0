namespace Tavlimo.Engine;

/// <summary>Draws a scene; the window host's implementation uses the native library, the headless host has none.</summary>
public interface IRenderer
{
    void Draw(Scene scene);
}
