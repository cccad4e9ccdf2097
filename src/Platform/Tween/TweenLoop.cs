using System.Runtime.CompilerServices;

namespace Platform.Tween;

/// <summary>The tweens' place in the frame: after the coroutines, before LateUpdate.</summary>
static class TweenLoop
{
    [ModuleInitializer]
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Tweens, "tweens", DOTween.Update);
}
