using Platform.Testing;
using Xunit;
using System.Diagnostics;

namespace Platform.Tests.Assets;

/// <summary>Runs the real command-line tools the fixtures are made with.</summary>
static class Tools
{
    public static void Run(string tool, params string[] args) => ExternalTool.Run(tool, args);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "qf-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
