using System.Runtime.CompilerServices;

namespace Platform.EventSystems;

/// <summary>The event system's place in the frame: pointer events once the frame's input is known.</summary>
static class EventSystemLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Input, "ui.event-system", EventSystem.TickCurrent);
}
