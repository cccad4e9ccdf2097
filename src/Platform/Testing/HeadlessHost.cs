namespace Platform.Testing;

/// <summary>
/// Runs the engine without a window on a manual clock (see <see cref="EngineHost"/>), with a data folder
/// of its own for the persistent and cache paths, removed on dispose when the host made it.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    readonly bool m_OwnsFolder;

    public HeadlessBackend Backend { get; }
    public string DataFolder { get; }

    public HeadlessHost(double frameStep = 1.0 / 60.0, string? dataFolder = null, int width = 720, int height = 1280)
    {
        EngineLoop.ResetEngine();
        PlayerPrefs.Unload();
        m_OwnsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quillfen-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = Path.Combine(DataFolder, "persistent");
        Application.temporaryCachePath = Path.Combine(DataFolder, "cache");
        Application.allowOpenUrl = false;
        Debug.consoleOutput = false;
        Backend = new HeadlessBackend(width, height);
        Attach(Backend, frameStep);
    }

    protected override void AfterShutdown()
    {
        PlayerPrefs.Unload();
        Debug.consoleOutput = true;
        if (m_OwnsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (Exception) { }
        }
    }
}
