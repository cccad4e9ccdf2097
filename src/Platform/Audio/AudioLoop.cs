using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The mixer's place in the frame: after every Update, so sources started there are heard this frame.</summary>
static class AudioLoop
{
    [ModuleInitializer]
    internal static void Register() => EngineLoop.AddSystem(LoopPhase.Update, "audio", AudioSystem.Step);
}
