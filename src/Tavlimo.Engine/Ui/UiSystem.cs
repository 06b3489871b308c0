namespace Tavlimo.Engine;

/// <summary>The widgets' pointer and keyboard handling.</summary>
public sealed class UiSystem
{
    private readonly App _app;

    internal UiSystem(App app) => _app = app;

    internal void Process(Scene scene) { }

    internal void OnSceneChanged() { }
}
