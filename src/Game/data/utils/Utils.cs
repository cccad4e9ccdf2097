using System.Net.NetworkInformation;
using System.Security.Cryptography;
using Platform;

/// <summary>The static helper library offered to the logic (the parts the core uses).</summary>
public static partial class Utils
{
    /// <summary>Removes every T on the object (at the end of the frame) and adds a new one; none without an object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component
    {
        if (go is null || !go) return null;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? t) where T : Component => t is null || !t ? null : Add<T>(t.gameObject);

    public static void Del<T>(GameObject? go) where T : Component
    {
        if (go is null || !go) return;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, fraction cut off.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string md5file(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string GenerateSessionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string GetMacAddress()
    {
        string found = "";
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                string mac = ni.GetPhysicalAddress().ToString();
                if (ni.Description == "en0") return mac;
                if (mac.Length > 0 && !IsAllZero(mac)) return mac;
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("<Utils> 获取设备Mac地址出错，设备型号：" + SystemInfo.deviceModel);
        }
        return found;
    }

    // A loopback reports an address of zeros; it names no hardware.
    static bool IsAllZero(string mac)
    {
        foreach (var c in mac) if (c != '0') return false;
        return true;
    }
}
