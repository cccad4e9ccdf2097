using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The mixer's place in the frame: after every Update, so sources started there are heard this frame.</summary>
static class AudioLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Update, "audio", AudioSystem.Step);
}
