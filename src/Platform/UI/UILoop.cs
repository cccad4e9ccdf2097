using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>The UI's places in the frame: colour fades beside the tweens, then layout and graphic rebuilds after LateUpdate.</summary>
static class UILoop
{
    [ModuleInitializer]
    internal static void Register()
    {
        EngineLoop.AddSystem(LoopPhase.Tweens, "ui.crossfade", Graphic.RunFades);
        EngineLoop.AddSystem(LoopPhase.Canvas, "ui.canvas-update", CanvasUpdateRegistry.PerformUpdate);
    }
}
