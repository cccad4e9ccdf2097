using System.Net;
using System.Net.Sockets;
using Platform;
using Platform.Testing;

namespace Game.Tests.net.game;

/// <summary>Records every call into the logic; "DoMsg" records keep their message.</summary>
static class NetLogic
{
    public static readonly List<(string name, object? arg)> Calls = new();
    /// <summary>Message ids on which the logic throws.</summary>
    public static readonly HashSet<int> ThrowOn = new();
    /// <summary>Called with every entry name after it is recorded (the scripted logic).</summary>
    public static Action<string>? OnCall;

    public static void DoFunc()
    {
        string name = ILParams.msz_FuncName;
        object? arg = ILParams.ms_SysParamList.Count > 0 ? ILParams.ms_SysParamList[0] : null;
        lock (Calls) Calls.Add((name, arg));
        OnCall?.Invoke(name);
        if (name == "DoMsg" && arg is RecvMsg m && ThrowOn.Contains(m.ID)) throw new InvalidOperationException("logic fails on " + m.ID);
    }

    public static RecvMsg[] Messages
    {
        get { lock (Calls) return Calls.Where(c => c.name == "DoMsg").Select(c => (RecvMsg)c.arg!).ToArray(); }
    }

    public static string[] Names
    {
        get { lock (Calls) return Calls.Select(c => c.name).ToArray(); }
    }

    public static void Clear()
    {
        lock (Calls) Calls.Clear();
    }
}

/// <summary>
/// A headless engine on a manual clock with the timer service, the game-server manager and a recording
/// logic entry. The peers' own clocks follow the manual clock.
/// </summary>
sealed class NetFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetKManager Manager;
    public readonly List<string> Connected = new();
    public readonly List<EDisconnectReason> Disconnects = new();
    public readonly List<(string text, LogType type)> Log = new();
    readonly LogCallback m_OnLog;

    public NetFixture(double frameStep = 1.0 / 60.0)
    {
        Game.Tests.core.CoreFixture.ResetStatics();
        Host = new HeadlessHost(frameStep);
        Debugger.UseLog = true;
        PeerClock.Source = () => (long)(Host.Clock.Now * 1000.0);
        m_OnLog = (c, s, t) => { lock (Log) Log.Add((c, t)); };
        Application.logMessageReceivedThreaded += m_OnLog;
        NetLogic.Clear();
        NetLogic.ThrowOn.Clear();
        NetLogic.OnCall = null;
        var logic = new GameObject("Logic");
        var helper = logic.AddComponent<ILCodeHelper>();
        ILCodeHelper._ins = helper;
        helper.m_Methord = ModuleRuntime.BindStatic(typeof(NetLogic), nameof(NetLogic.DoFunc));
        var go = new GameObject("Net");
        go.AddComponent<TimerManager>();
        Manager = go.AddComponent<NetKManager>();
        Manager.OnConnectedAct = () => Connected.Add(Manager.NetClientType.ToString());
        Manager.OnDisconnectedAct = r => Disconnects.Add(r);
    }

    public bool LogHas(string part)
    {
        lock (Log) return Log.Any(l => l.text.Contains(part));
    }

    /// <summary>Frames with real time between them, for work of background threads.</summary>
    public bool Until(Func<bool> condition, double seconds = 5) => Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Manager.Stop();
        Application.logMessageReceivedThreaded -= m_OnLog;
        Host.Dispose();
        Game.Tests.core.CoreFixture.ResetStatics();
    }
}

/// <summary>A TCP server on 127.0.0.1 port 0 that the test scripts: it accepts and hands each client over.</summary>
sealed class ScriptedTcpServer : IDisposable
{
    readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> m_Accepted = new();

    public ScriptedTcpServer() => m_Listener.Start();
    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public Socket Accept(double seconds = 5)
    {
        var t = m_Listener.AcceptSocketAsync();
        if (!t.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("no client connected");
#pragma warning disable RS0030 // accepted: waited for with a time-out just above
        lock (m_Accepted) m_Accepted.Add(t.Result);
        return t.Result;
#pragma warning restore RS0030
    }

    /// <summary>Reads exactly n bytes, or fails after the time-out.</summary>
    public static byte[] Read(Socket s, int n, double seconds = 5)
    {
        var buf = new byte[n];
        int got = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        s.ReceiveTimeout = 200;
        while (got < n)
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("read " + got + " of " + n);
            try
            {
                int r = s.Receive(buf, got, n - got, SocketFlags.None);
                if (r == 0) throw new IOException("closed after " + got + " of " + n);
                got += r;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
        }
        return buf;
    }

    public static byte[] Frame(int id, byte[] payload)
    {
        var b = new byte[8 + payload.Length];
        NetUtils.SetBufferInt(b, payload.Length, 0);
        NetUtils.SetBufferInt(b, id, 4);
        payload.CopyTo(b, 8);
        return b;
    }

    public void Dispose()
    {
        m_Listener.Stop();
        lock (m_Accepted) foreach (var s in m_Accepted) s.Dispose();
    }
}

/// <summary>
/// A TCP port that never answers: a listener with a full accept queue, so the kernel drops new
/// connection requests and an attempt waits.
/// </summary>
sealed class SilentTcpPort : IDisposable
{
    readonly Socket m_Listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> m_Fillers = new();
    public int Port => ((IPEndPoint)m_Listener.LocalEndPoint!).Port;

    public static SilentTcpPort Open()
    {
        var s = new SilentTcpPort();
        s.m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.m_Listener.Listen(0);
        for (int i = 0; i < 3; i++)
        {
            var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { c.Connect(new IPEndPoint(IPAddress.Loopback, s.Port)); } catch (SocketException) { }
            s.m_Fillers.Add(c);
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var c in m_Fillers) c.Dispose();
        m_Listener.Dispose();
    }
}
