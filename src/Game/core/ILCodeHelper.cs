using System.Globalization;
using System.Collections;
using System.Reflection;
using Platform;

public enum EGameType { Quillfen = 0 }

/// <summary>
/// Loads the logic modules through the module runtime and holds the one entry into them,
/// <c>ILCodeMain.DoFunc</c> of "Hall". Every call passes its name in <see cref="ILParams.msz_FuncName"/>.
/// </summary>
public sealed class ILCodeHelper : MonoBehaviour
{
    /// <summary>
    /// The supplementary metadata files, in the order they are registered (each is the package folder +
    /// the name + ".bytes"). Positions 1 to 4 name the engine layer (which carries the tween library) and
    /// the libraries the logic binds against beside it; 5 the core runtime, 6 its extensions, 7 the system
    /// library, 8 and 9 the shell's own modules, 10 a further framework module (the list no longer repeats
    /// position 7), 11 the span-based string tools and 12 the unsafe-memory compiler services.
    /// </summary>
    public static readonly string[] MetadataFiles =
    {
        "Platform.dll",
        "Newtonsoft.Json.dll",
        "System.Collections.dll",
        "System.Collections.Concurrent.dll",
        "System.Private.CoreLib.dll",
        "System.Linq.dll",
        "System.dll",
        "Game.dll",
        "Third.dll",
        "System.Runtime.dll",
        "System.Memory.dll",
        "System.Runtime.CompilerServices.Unsafe.dll",
    };

    public static readonly string[] LogicModules = { "Engine", "Common", "Hall" };

    public static ILCodeHelper? _ins;

    public Assembly? m_Asm;
    public StaticOperation? m_Methord;
    readonly object?[] _ilParams = Array.Empty<object?>();
    public EGameType _gameType;
    public readonly List<MemoryStream> m_DllBts = new();
    public string mz_CurResName = "dll";

    /// <summary>Set when a module or the entry could not be loaded; start-up stops there.</summary>
    public bool LoadFailed { get; private set; }
    public bool IsBound => m_Methord is not null;

    public static ILCodeHelper? Get() => _ins;

    protected override void Awake() => _ins = this;

    protected override void OnDestroy()
    {
        foreach (var s in m_DllBts) s.Dispose();
        m_DllBts.Clear();
        m_Asm = null;
    }

    /// <summary>Calls the logic. Before the entry is bound only the name is stored; what the logic throws reaches the caller.</summary>
    public void DoFunc(string funcName)
    {
        ILParams.msz_FuncName = funcName;
        var m = m_Methord;
        if (m is null || !Application.isPlaying) return;
        ILParams.BeginCall();
        try { m.Invoke(_ilParams); }
        finally { ILParams.EndCall(); }
    }

    public IEnumerator Init(EGameType gameType)
    {
        Debugger.Log("IL.Init");
        _gameType = gameType;
        yield return LoadHotFixAssembly();
    }

    public IEnumerator LoadHotFixAssembly()
    {
        LoadFailed = false;
        foreach (var file in MetadataFiles)
        {
            string address = AppConst.packagePath + file + ".bytes";
            // Opened, not read whole: registration reads the headers and metadata it needs from the file, so
            // the images (the core library's alone is 15 MiB) never sit in memory.
            var read = new PackageRead(address, open: true);
            yield return read;
            if (read.error is not null) Debugger.LogError("dll load error----" + read.error);
            Debugger.Log("dll load----" + address);
            MetadataResult result;
            using (var image = read.stream) result = ModuleRuntime.RegisterMetadata(image, MetadataMode.SuperSet);
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", file, MetadataMode.SuperSet, result));
        }

        foreach (var name in LogicModules)
        {
            var load = new ModuleLoad(name);
            yield return LoadAssemblyByName(load);
            if (load.Module is null) { Fail("<ILCodeHelper> 模块加载失败: " + name); yield break; }
            if (name == "Hall") m_Asm = load.Module;
        }

        StaticOperation? entry;
        try
        {
            var type = m_Asm is null ? null : ModuleRuntime.FindType(m_Asm, "ILCodeMain");
            entry = type is null ? null : ModuleRuntime.BindStatic(type, "DoFunc");
        }
        catch (Exception e) when (e is TypeLoadException or ReflectionTypeLoadException or BadImageFormatException
                                   or FileLoadException or FileNotFoundException or MissingMemberException or AmbiguousMatchException)
        {
            // A damaged module can load and still fail when its types are read.
            Fail("<ILCodeHelper> 模块加载失败: Hall (" + e.GetType().Name + ": " + e.Message + ")");
            yield break;
        }
        if (entry is null) { Fail("<ILCodeHelper> Hall 中没有 ILCodeMain.DoFunc"); yield break; }
        m_Methord = entry;
    }

    void Fail(string text)
    {
        LoadFailed = true;
        Debug.LogError(text);
    }

    public IEnumerator LoadAssemblyByName(string assembleName) => LoadAssemblyByName(new ModuleLoad(assembleName));

    /// <summary>The address a module is read from: the resources folder with "file://" when present there, else the package.</summary>
    public static string ModuleAddress(string name)
    {
        string local = AppConst.resourcesPath + name + ".dll.bytes";
        return File.Exists(local) ? "file://" + local : AppConst.packagePath + name + ".dll.bytes";
    }

    IEnumerator LoadAssemblyByName(ModuleLoad load)
    {
        string address = ModuleAddress(load.Name);
        var read = new PackageRead(address);
        yield return read;
        try
        {
            if (read.error is not null) throw new FileNotFoundException(read.error);
            load.Module = ModuleRuntime.LoadModule(read.bytes!);
        }
        catch (Exception e) when (e is BadImageFormatException or FileNotFoundException or FileLoadException or IOException)
        {
            Debug.LogError("<ILCodeHelper> " + load.Name + ": " + e.Message);
        }
        Debugger.Log("dll load----" + address);
        if (read.error is not null) Debugger.LogError("dll load error----" + read.error);
    }

    sealed class ModuleLoad
    {
        public ModuleLoad(string name) => Name = name;
        public string Name { get; }
        public Assembly? Module;
    }
}
