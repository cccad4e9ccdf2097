using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The asset side's reset: right after the scenes are gone, then the module registrations.</summary>
static class AssetLoop
{
    [ModuleInitializer]
    internal static void Register()
    {
        EngineLoop.AddReset(ResetPoint.AfterScenes, "assets", AssetState.Reset, order: 0);
        EngineLoop.AddReset(ResetPoint.AfterScenes, "modules", ModuleRuntime.ResetRegistrations, order: 1);
    }
}
