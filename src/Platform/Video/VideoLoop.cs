using System.Runtime.CompilerServices;

namespace Platform.Video;

/// <summary>Video's reset: the decoder processes end, then the camera players are forgotten.</summary>
static class VideoLoop
{
    [ModuleInitializer]
    internal static void Register()
    {
        EngineLoop.AddReset(ResetPoint.AfterCore, "video.decoders", VideoDecoder.EndAll, order: 0);
        EngineLoop.AddReset(ResetPoint.AfterCore, "video.players", VideoPlayer.ResetAll, order: 1);
    }
}
