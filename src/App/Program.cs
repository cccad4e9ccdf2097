/*
 * Starts the program in a fixed order: options, folder checks, application paths and native
 * libraries, engine loop, first scene, run. A stage that cannot go on ends the process with its
 * own code: 2 for bad arguments or folders, 3 when the loop does not start, 1 for a screenshot
 * that was not written. Help returns 0, and a normal run returns the loop's code.
 */
using Platform;
using Quillfen.App;

var options = Options.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("quillfen: " + error);
    Console.Error.WriteLine(Options.Usage);
    return error == "" ? 0 : 2;
}

// The package must exist and be readable before anything starts.
try
{
    if (!Directory.Exists(options.PackageDir))
    {
        Console.Error.WriteLine($"quillfen: the package folder '{options.PackageDir}' does not exist (build it with 'make build' or pass --package DIR)");
        return 2;
    }
    // Asking for the first entry forces a real read of the folder, so missing rights show up here;
    // the entry itself is dropped.
    _ = Directory.EnumerateFileSystemEntries(options.PackageDir).FirstOrDefault();
}
catch (Exception e) when (e is UnauthorizedAccessException or IOException)
{
    Console.Error.WriteLine($"quillfen: the package folder '{options.PackageDir}' cannot be read: {e.Message}");
    return 2;
}

// An existing folder is no error; CreateDirectory then does nothing.
try { Directory.CreateDirectory(options.DataDir); }
catch (Exception e) when (e is UnauthorizedAccessException or IOException)
{
    Console.Error.WriteLine($"quillfen: the data folder '{options.DataDir}' cannot be created: {e.Message}");
    return 2;
}

Application.streamingAssetsPath = options.PackageDir;
Application.persistentDataPath = options.DataDir;
Application.temporaryCachePath = Path.Combine(Path.GetTempPath(), "quillfen-cache");
NativeLibraries.AddSearchFolder(AppContext.BaseDirectory);
// Covers the assemblies loaded so far; the handler below covers those loaded later.
foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) NativeLibraries.Install(asm);
AppDomain.CurrentDomain.AssemblyLoad += (_, e) => NativeLibraries.Install(e.LoadedAssembly);

IPlatformBackend backend;
if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height);
else backend = new RaylibBackend("Quillfen", options.Width, options.Height);

var loop = new EngineLoop(new RealClock(), backend);
if (!options.Headless && Application.targetFrameRate <= 0) Application.targetFrameRate = 60;
try
{
    loop.Start();
}
catch (Exception e)
{
    Console.Error.WriteLine("quillfen: cannot open the window: " + e.Message + " (use --headless to run without one)");
    return 3;
}

// AppConst.Init reads HostMode to settle isOpenGuest, so it is set before the scene loads.
FirstScene.HostMode = options.Host;
if (options.Host) Quillfen.Host.DesktopHost.Install(options.HostSettingsFile, options.HostSettings);
HostBridge.Install();
FirstScene.Register();
SceneManager.LoadSceneImmediate(FirstScene.SceneName);

int exitCode = loop.Run(options.Frames, options.Screenshot);
// A backend without a window is not held to the screenshot.
if (options.Screenshot is not null && backend.LastScreenshot is null && backend.HasWindow)
{
    Console.Error.WriteLine("quillfen: the screenshot was not written");
    return 1;
}
return exitCode;
