using System.Runtime.CompilerServices;

namespace Platform.EventSystems;

/// <summary>The event system's place in the frame: pointer events once the frame's input is known.</summary>
static class EventSystemLoop
{
    [ModuleInitializer]
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Input, "ui.event-system", EventSystem.TickCurrent);
}
