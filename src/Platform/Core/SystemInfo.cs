using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform;

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

public static class SystemInfo
{
    static readonly Lazy<int> s_Memory = new(ReadMemoryMb);
    static readonly Lazy<string> s_Processor = new(ReadProcessor);
    static readonly Lazy<string> s_DeviceId = new(ReadDeviceId);
    static readonly Lazy<string> s_Model = new(ReadModel);
    internal static string s_GraphicsDevice = "Null Device";

    /// <summary>Total memory in megabytes, from /proc/meminfo.</summary>
    public static int systemMemorySize => s_Memory.Value;
    public static string processorType => s_Processor.Value;
    public static int processorCount => Environment.ProcessorCount;
    public static int processorFrequency => 0;
    public static string deviceName => Environment.MachineName;
    public static string deviceModel => s_Model.Value;
    public static DeviceType deviceType => DeviceType.Desktop;
    /// <summary>A stable identifier of this machine: a hash of /etc/machine-id (the id itself is not exposed).</summary>
    public static string deviceUniqueIdentifier => s_DeviceId.Value;
    public static string graphicsDeviceName => s_GraphicsDevice;
    public static int graphicsMemorySize => 512;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static bool supportsInstancing => false;
    public static int maxTextureSize => 8192;

    static int ReadMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return (int)(long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024);
                }
        }
        catch (Exception) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    static string ReadProcessor()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (Exception) { }
        return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    }

    static string ReadModel()
    {
        try
        {
            const string p = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(p)) { var s = File.ReadAllText(p).Trim(); if (s.Length > 0) return s; }
        }
        catch (Exception) { }
        return "PC";
    }

    static string ReadDeviceId()
    {
        string seed;
        try { seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName; }
        catch (Exception) { seed = Environment.MachineName; }
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("quillfen-device:" + seed)));
    }
}

public static class GUIUtility
{
    static string s_Clipboard = "";
    internal static IPlatformBackend? s_Backend;

    public static string systemCopyBuffer
    {
        get => s_Backend?.GetClipboard() ?? s_Clipboard;
        set { s_Clipboard = value ?? ""; s_Backend?.SetClipboard(s_Clipboard); }
    }
}
