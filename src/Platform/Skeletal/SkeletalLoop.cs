using System.Runtime.CompilerServices;

namespace Platform.Skeletal;

/// <summary>The skeletal runtime's reset: its live animations are forgotten, after video's.</summary>
static class SkeletalLoop
{
    [ModuleInitializer]
    internal static void Register() => EngineLoop.AddReset(ResetPoint.AfterCore, "skeletal", SkeletonAnimation.ResetAll, order: 2);
}
