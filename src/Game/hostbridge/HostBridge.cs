/// <summary>
/// Connects the host bridge to start-up: the receiver object, the voice-chat manager, and the calls the
/// core makes to the host (progress, hide, environment, tracking, exit).
/// </summary>
public static class HostBridge
{
    /// <summary>Registers the host bridge's parts with start-up; run once before the first scene loads.</summary>
    public static void Install()
    {
        StartupSteps.RegisterAction(StartupSteps.HostListener, () => ZV_SDKListener.Instance.Init());
        StartupSteps.RegisterManager(StartupSteps.AgoraManager, go => Utils.Add<AgoraManager>(go));
        HostCalls.NativeLoading = (value, text) => ZV_SDK.NativeLoading(text, value);
        HostCalls.HideLoading = ZV_SDK.HideLoading;
        HostCalls.GetEnv = ZV_SDK.GetEnv;
        HostCalls.Track = ZV_SDK.Track;
        HostCalls.Exit = ZV_SDK.Exit;
        MWebClient.ms_Track = ZV_SDK.Track;
    }
}
