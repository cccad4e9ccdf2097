using System.Runtime.CompilerServices;

namespace Platform.Tween;

/// <summary>The tweens' place in the frame: after the coroutines, before LateUpdate.</summary>
static class TweenLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Tweens, "tweens", DOTween.Update);
}
