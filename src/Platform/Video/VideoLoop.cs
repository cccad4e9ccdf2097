using System.Runtime.CompilerServices;

namespace Platform.Video;

/// <summary>Video's reset: the decoder processes end, then the camera players are forgotten.</summary>
static class VideoLoop
{
#pragma warning disable CA2255 // the engine's subsystems join the loop when the engine assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineLoop.AddReset(ResetPoint.AfterCore, "video.decoders", FfmpegDecoder.EndAll, order: 0);
        EngineLoop.AddReset(ResetPoint.AfterCore, "video.players", VideoPlayer.ResetAll, order: 1);
    }
}
