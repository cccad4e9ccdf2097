/// <summary>Takes the host bridge's settings from the configuration before start-up runs.</summary>
public static class HostBridge
{
    /// <summary>Reads the bridge's and the web utilities' settings from "app.txt" of the package; run once before the first scene loads.</summary>
    public static void Install()
    {
        var app = new ConfigHandler();
        if (app.OpenFromStreamingAssets("app.txt")) Configure(key => { var v = app.ReadValue(key, ""); return v.Length > 0 ? v : null; });

    }

    /// <summary>Applies the configuration's values to the web and host-bridge settings.</summary>
    public static void Configure(Func<string, string?> read)
    {
        var problems = new List<string>();
        Zorva.WebSettings.Current = Zorva.WebSettings.Current.WithConfiguration(read, problems);
        HostBridgeSettings.Current = HostBridgeSettings.Current.WithConfiguration(read);
        Zorva.NetServiceSettings.Current = Zorva.NetServiceSettings.Current.WithConfiguration(read, problems);
        foreach (var p in problems) Platform.Debug.LogWarning("<HostBridge> " + p);
    }
}
