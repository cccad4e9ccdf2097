using System.Net;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// The connection limit of the legacy request classes (WebRequest, WebClient) some modules use. It is lifted
/// once the library that holds them is loaded: every use of those classes loads it first, so each request
/// still sees the lifted limit, while a run that makes no such request never loads it (nor the TLS library
/// it brings in).
/// </summary>
static class LegacyRequests
{
    const string LibraryPrefix = "System.Net.Requests,";
    static int s_Watching;

    /// <summary>Lifts the limit now when the library is loaded, else as soon as it is.</summary>
    public static void LiftConnectionLimit()
    {
        // Watch before looking, so that a load on another thread in between is not missed.
        if (Interlocked.Exchange(ref s_Watching, 1) == 0) AppDomain.CurrentDomain.AssemblyLoad += OnAssemblyLoad;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsLibrary(a)) { Lift(); return; }
    }

    static void OnAssemblyLoad(object? sender, AssemblyLoadEventArgs e)
    {
        if (IsLibrary(e.LoadedAssembly)) Lift();
    }

    static bool IsLibrary(Assembly a) => a.FullName?.StartsWith(LibraryPrefix, StringComparison.Ordinal) == true;

    // Kept out of its callers: compiling a caller must not load the library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Lift()
    {
#pragma warning disable SYSLIB0014 // the connection limit still governs the legacy request classes some modules use
        ServicePointManager.DefaultConnectionLimit = int.MaxValue;
#pragma warning restore SYSLIB0014
    }
}
