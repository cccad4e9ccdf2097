using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>The renderers' place in the frame: the scene's cameras first, then the UI, which stays on top.</summary>
static class RenderLoop
{
    [ModuleInitializer]
    internal static void Register()
    {
        EngineLoop.AddSystem(LoopPhase.Render, "scene.render", SceneRenderer.Render, order: -100);
        EngineLoop.AddSystem(LoopPhase.Render, "ui.render", UIRenderer.Render);
    }
}
