/// <summary>
/// Connects the host bridge to start-up: the receiver object, the voice-chat manager, and the calls the
/// core makes to the host (progress, hide, environment, tracking, exit).
/// </summary>
public static class HostBridge
{
    /// <summary>
    /// Registers the host bridge's parts with start-up and takes its settings from "app.txt" of the
    /// package; run once before the first scene loads.
    /// </summary>
    public static void Install()
    {
        var app = new ConfigHandler();
        if (app.OpenFromStreamingAssets("app.txt")) Configure(key => { var v = app.ReadValue(key, ""); return v.Length > 0 ? v : null; });

        StartupSteps.RegisterAction(StartupSteps.HostListener, () => ZV_SDKListener.Instance.Init());
        StartupSteps.RegisterManager(StartupSteps.AgoraManager, go => Utils.Add<AgoraManager>(go));
        HostCalls.NativeLoading = (value, text) => ZV_SDK.NativeLoading(text, value);
        HostCalls.HideLoading = ZV_SDK.HideLoading;
        HostCalls.GetEnv = ZV_SDK.GetEnv;
        HostCalls.Track = ZV_SDK.Track;
        HostCalls.Exit = ZV_SDK.Exit;
        MWebClient.ms_Track = ZV_SDK.Track;
    }

    /// <summary>Applies the configuration's values to the web and host-bridge settings.</summary>
    public static void Configure(Func<string, string?> read)
    {
        var problems = new List<string>();
        Zorva.WebSettings.Current = Zorva.WebSettings.Current.WithConfiguration(read, problems);
        HostBridgeSettings.Current = HostBridgeSettings.Current.WithConfiguration(read);
        foreach (var p in problems) Platform.Debug.LogWarning("<HostBridge> " + p);
    }
}
