using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Platform;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// Whether an X display answers. The window library does not survive a failed start of its own (it
    /// goes on with no platform and crashes the process), so this is asked before the first window call:
    /// DISPLAY must be set and the X server must be there: a local server by its socket (no connection is
    /// made: in tests, an extra connection before the library's own made later window starts crash), a
    /// remote one by the X protocol's connection set-up (with the Xauthority cookie when it asks for one).
    /// </summary>
    public static bool DisplayAnswers(out string reason)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) { reason = "DISPLAY is not set"; return false; }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = ""; return true; }
        if (!TryParseDisplay(display, out string host, out int number))
        {
            reason = "DISPLAY '" + display + "' is not a display name";
            return false;
        }
        if (host.Length == 0 || host == "unix")
        {
            // A local server is there when its socket is; the check does not connect, so the window
            // library's connection is the only one this process makes.
            string socket = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(socket) || Directory.Exists("/tmp/.X11-unix") && new FileInfo(socket).Exists) { reason = ""; return true; }
            reason = "the X display '" + display + "' does not answer";
            return false;
        }
        try
        {
            if (SetUp(host, number, null)) { reason = ""; return true; }
            var cookie = XauthorityCookie(number);
            if (cookie is not null && SetUp(host, number, cookie)) { reason = ""; return true; }
            reason = "the X display '" + display + "' refuses the connection";
            return false;
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            reason = "the X display '" + display + "' does not answer";
            return false;
        }
    }

    static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    /// <summary>One connection set-up; true when the server accepts it.</summary>
    static bool SetUp(string host, int number, byte[]? cookie)
    {
        using var socket = Connect(host, number);
        socket.ReceiveTimeout = socket.SendTimeout = 3000;
        var name = cookie is null ? Array.Empty<byte>() : "MIT-MAGIC-COOKIE-1"u8.ToArray();
        var data = cookie ?? Array.Empty<byte>();
        var request = new byte[12 + Pad4(name.Length) + Pad4(data.Length)];
        request[0] = (byte)'l'; // little-endian
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad4(name.Length));
        socket.Send(request);
        var reply = new byte[8];
        int got = 0;
        while (got < reply.Length)
        {
            int n = socket.Receive(reply, got, reply.Length - got, SocketFlags.None);
            if (n <= 0) throw new IOException("the X server closed the connection");
            got += n;
        }
        return reply[0] == 1; // 0 failed, 1 success, 2 authenticate
    }

    static Socket Connect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Servers listen on the file and, on Linux, on the abstract name of the same path.
                try { s.Connect(new UnixDomainSocketEndPoint(path)); }
                catch (SocketException) when (OperatingSystem.IsLinux()) { s.Connect(new UnixDomainSocketEndPoint("\0" + path)); }
                return s;
            }
            catch { s.Dispose(); throw; }
        }
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var connect = tcp.ConnectAsync(host, 6000 + number);
            if (!connect.Wait(TimeSpan.FromSeconds(3))) throw new TimeoutException("no answer from " + host);
            return tcp;
        }
        catch (AggregateException e) when (e.InnerException is SocketException se) { tcp.Dispose(); throw se; }
        catch { tcp.Dispose(); throw; }
    }

    static int Pad4(int n) => (n + 3) & ~3;

    /// <summary>The MIT cookie for a display from the Xauthority file, or null.</summary>
    static byte[]? XauthorityCookie(int number)
    {
        string? file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(file))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) return null;
            file = Path.Combine(home, ".Xauthority");
        }
        byte[] b;
        try { b = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string want = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int at = 0;
        byte[]? Field()
        {
            if (at + 2 > b.Length) return null;
            int len = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
            at += 2;
            if (at + len > b.Length) return null;
            var f = b.AsSpan(at, len).ToArray();
            at += len;
            return f;
        }
        while (at + 2 <= b.Length)
        {
            at += 2; // family
            var address = Field(); var num = Field(); var name = Field(); var data = Field();
            if (address is null || num is null || name is null || data is null) return null;
            if ((num.Length == 0 || Encoding.ASCII.GetString(num) == want) && Encoding.ASCII.GetString(name) == "MIT-MAGIC-COOKIE-1") return data;
        }
        return null;
    }
}
