using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The asset side's reset: right after the scenes are gone, then the module registrations.</summary>
static class AssetLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineLoop.AddReset(ResetPoint.AfterScenes, "assets", AssetState.Reset, order: 0);
        EngineLoop.AddReset(ResetPoint.AfterScenes, "modules", ModuleRuntime.ResetRegistrations, order: 1);
    }
}
