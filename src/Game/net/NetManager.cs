using System.Globalization;
using System.Text.Json;
using Newtonsoft.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Zorva
{
    /// <summary>Payload of bus id -700003: the event name and its argument.</summary>
    public class MsgSocket
    {
        public string? type;
        public object? data;
    }

    /// <summary>Declared for the logic; the shell does not use it.</summary>
    public class MsgSendRecv
    {
        public int error;
        public int type;
        public string? message;
    }

    /// <summary>
    /// One chat-server connection. Once closed it appends nothing more, so a record that the client
    /// delivers late never reaches the logic after the close.
    /// </summary>
    public sealed class ChatConnection
    {
        public readonly SocketIO Client;
        volatile bool m_Closed;
        internal ChatConnection(SocketIO client) => Client = client;
        public bool Closed => m_Closed;
        internal void MarkClosed() => m_Closed = true;
    }

    /// <summary>
    /// Holds the Socket.IO connections to the chat server: the main one, driven through the message bus,
    /// and a second one of the same make that only the logic drives.
    /// </summary>
    public sealed class NetManager
    {
        static NetManager? m_instance;
        static readonly object m_locker = new();

        /// <summary>A "new_msg" record longer than this is dropped with a log line.</summary>
        internal static int ms_MaxRecordChars = 4 * 1024 * 1024;

        /// <summary>How long a close waits for the client to finish.</summary>
        internal static TimeSpan ms_CloseWait = TimeSpan.FromSeconds(3);

        public ChatConnection? socket;
        public ChatConnection? socketCommon;

        public static NetManager Inst
        {
            get
            {
                if (m_instance is not null) return m_instance;
                lock (m_locker) return m_instance ??= new NetManager();
            }
        }

        public void Connect(string uriStr) => socket = Open(uriStr);
        public void ConnectCommon(string uriStr) => socketCommon = Open(uriStr);

        public void DisConnect()
        {
            var s = socket;
            socket = null;
            Close(s);
        }

        public void DisConnectCommon()
        {
            var s = socketCommon;
            socketCommon = null;
            Close(s);
        }

        public void Emit(string eventName, object? data) => Send(socket, eventName, data);
        public void EmitCommon(string eventName, object? data) => Send(socketCommon, eventName, data);

        /// <summary>
        /// Makes and starts a connection. An earlier one held in the same field is not closed: it stays
        /// open and keeps delivering, as the logic expects.
        /// </summary>
        static ChatConnection? Open(string uriStr)
        {
            Uri uri;
            try { uri = new Uri(uriStr, UriKind.Absolute); }
            catch (Exception e)
            {
                Debugger.LogError("<NetManager> 地址无效: " + LogRedact.Url(uriStr) + " " + e.Message);
                return null;
            }
            var client = new SocketIO(uri, new SocketIOOptions
            {
                Transport = TransportProtocol.WebSocket,
                EIO = 3,
                Path = "/socket.io",
                ConnectionTimeout = TimeSpan.FromSeconds(20),
                Reconnection = true,
                ReconnectionDelay = 1000,
                ReconnectionDelayMax = 5000,
                RandomizationFactor = 0.5,
                ReconnectionAttempts = int.MaxValue,
            });
            var conn = new ChatConnection(client);
            // The handlers are attached once per client; the client keeps them across its reconnections,
            // so every record arrives once.
            client.OnConnected += (_, _) =>
            {
                if (!conn.Closed) SocketManger.Push(new NetResponse { TypeId = -1, data = "" });
            };
            client.OnReconnectAttempt += (_, n) =>
            {
                if (!conn.Closed)
                {
#pragma warning disable RS0030 // the local date and time as text in the log line, not a duration
                    Debugger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Reconnecting: attempt = {1}", DateTime.Now, n));
#pragma warning restore RS0030
                }
            };
            client.On("new_msg", response =>
            {
                if (conn.Closed) return;
                string raw = "";
                try
                {
                    raw = response.GetValue<JsonElement>(0).GetRawText();
                    OnNewMsg(raw);
                }
                catch (Exception e)
                {
                    Debugger.LogError("<NetManager> new_msg 无法读取: " + e);
                }
            });
            _ = ConnectQuietly(client);
            return conn;
        }

        /// <summary>Reads one "new_msg" argument and queues it (and its error report first).</summary>
        internal static void OnNewMsg(string raw)
        {
            if (raw.Length > ms_MaxRecordChars)
            {
                Debugger.LogError("<NetManager> new_msg 过长, 丢弃: " + raw.Length + " 字符");
                return;
            }
            var msg = JsonConvert.DeserializeObject<NetResponse>(raw);
            if (msg is null) return;
            if (msg.error_msg is not null)
                SocketManger.Push(new NetResponse { TypeId = -2, error_msg = msg.error_msg, error = msg.error }, SocketManger.SmallRecordChars + msg.error_msg.Length);
            SocketManger.Push(msg, Math.Max(raw.Length, SocketManger.SmallRecordChars));
        }

        static async Task ConnectQuietly(SocketIO client)
        {
            try { await client.ConnectAsync().ConfigureAwait(false); }
            catch (Exception e) { Debugger.LogWarning("<NetManager> 连接失败: " + e.Message); }
        }

        static void Close(ChatConnection? conn)
        {
            if (conn is null) return;
            conn.MarkClosed();
            var client = conn.Client;
            // The client's own tasks finish on pool threads; the wait is bounded so that a stuck server
            // cannot hold the caller.
            var done = Task.Run(async () =>
            {
                try { await client.DisconnectAsync().ConfigureAwait(false); }
                catch (Exception e) { Debugger.LogWarning("<NetManager> 断开失败: " + e.Message); }
                finally { client.Dispose(); }
            });
            if (!done.Wait(ms_CloseWait)) Debugger.LogWarning("<NetManager> 断开超时");
        }

        static void Send(ChatConnection? conn, string eventName, object? data)
        {
            if (conn is null || conn.Closed) return;
            JsonElement arg;
            using (var doc = JsonDocument.Parse(Json.Write(data))) arg = doc.RootElement.Clone();
            _ = EmitQuietly(conn.Client, eventName, arg);
        }

        static async Task EmitQuietly(SocketIO client, string eventName, JsonElement arg)
        {
            try { await client.EmitAsync(eventName, arg).ConfigureAwait(false); }
            catch (Exception e) { Debugger.LogWarning("<NetManager> 发送失败 " + eventName + ": " + e.Message); }
        }

        /// <summary>Closes both connections and forgets the instance (tests, shut-down).</summary>
        internal static void ResetForTests()
        {
            NetManager? inst;
            lock (m_locker) { inst = m_instance; m_instance = null; }
            inst?.DisConnect();
            inst?.DisConnectCommon();
        }
    }
}
