using System.Runtime.CompilerServices;

namespace Platform.Skeletal;

/// <summary>The skeletal runtime's reset: its live animations are forgotten, after video's.</summary>
static class SkeletalLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.AddReset(ResetPoint.AfterCore, "skeletal", SkeletonAnimation.ResetAll, order: 2);
}
