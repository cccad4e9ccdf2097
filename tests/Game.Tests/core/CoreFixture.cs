using System.Reflection;
using Platform;
using Platform.Testing;

namespace Game.Tests.core;

/// <summary>
/// A headless engine with a package folder of its own (a copy of the real package, or files written by
/// the test) and the core's static state put back to its first values before and after.
/// </summary>
sealed class CoreFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public string Package { get; }
    public string Persistent => Application.persistentDataPath;
    readonly LogRecorder m_Log;

    /// <summary>Every engine log entry so far, also those written on other threads.</summary>
    public IReadOnlyList<(string text, LogType type)> EngineLog => m_Log.Entries;

    public CoreFixture(bool realPackage = false, bool withMetadata = false, int width = 1080, int height = 1920,
        double frameStep = 1.0 / 60.0)
    {
        ResetStatics();
        Host = new HeadlessHost(frameStep, width: width, height: height);
        m_Log = new LogRecorder(); // after the host: a new host resets the engine's log events
        Package = Path.Combine(Host.DataFolder, "package");
        Directory.CreateDirectory(Package);
        if (realPackage)
            foreach (var f in Directory.GetFiles(Repo.Package, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Package, Path.GetRelativePath(Repo.Package, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        if (withMetadata) WriteMetadataFiles(Package);
        Application.streamingAssetsPath = Package;
        GraphicQuality.MemoryMb = () => 16000;
    }

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Package, name), text);

    public string AllLog => string.Join("", EngineLog.Select(e => e.text.EndsWith('\n') ? e.text : e.text + "\n"));

    /// <summary>The metadata files as a packer would make them: the images of the compiled-in modules.</summary>
    public static void WriteMetadataFiles(string package)
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string app = Path.GetDirectoryName(typeof(Boot).Assembly.Location)!;
        foreach (var name in ILCodeHelper.MetadataFiles)
        {
            var src = File.Exists(Path.Combine(app, name)) ? Path.Combine(app, name) : Path.Combine(runtime, name);
            if (File.Exists(src)) File.Copy(src, Path.Combine(package, name + ".bytes"), true);
        }
    }

    public Boot StartFirstScene()
    {
        FirstScene.Register();
        SceneManager.LoadSceneImmediate(FirstScene.SceneName);
        return Boot.instance!;
    }

    /// <summary>Start-up again in the same process, as after a restart: the first scene loaded anew, the old start-up object gone.</summary>
    public static Boot Restart()
    {
        Debugger.Close();
        Boot.instance = null;
        SceneManager.LoadSceneImmediate(FirstScene.SceneName);
        foreach (var b in EngineObject.FindObjectsOfType<Boot>())
            if (b != Boot.instance) EngineObject.DestroyImmediate(b.gameObject);
        return Boot.instance!;
    }

    public bool RunToDoInit(Boot boot, int maxFrames = 600) => Host.RunUntil(() => boot.StartupState != "", maxFrames);

    /// <summary>The shell's static state back to its first values (see <see cref="ShellState.Reset"/>).</summary>
    public static void ResetStatics() => ShellState.Reset();

    public void Dispose()
    {
        MWebClient.ResetAll(); // a transfer still running would write into the folder the host removes
        Host.Dispose();
        m_Log.Dispose();
        ResetStatics();
    }

    /// <summary>The sample hall's entry recorder (the module is loaded once per process).</summary>
    public static Type? HallEntry => ModuleRuntime.FindModule("Hall") is { } m ? ModuleRuntime.FindType(m, "ILCodeMain") : null;
    public static string[] HallEntries => (string[])HallEntry!.GetProperty("ReceivedEntries")!.GetValue(null)!;
    public static int HallCount(string name) => (int)HallEntry!.GetMethod("CountOf")!.Invoke(null, new object[] { name })!;
}
