namespace Quillfen.Host;

/// <summary>The desktop stand-in for the native host application.</summary>
public static class DesktopHost
{
    public static bool Installed { get; private set; }

    /// <summary>Installs the host for a run in host mode.</summary>
    public static void Install() => Installed = true;
}
