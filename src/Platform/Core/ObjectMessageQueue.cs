using System.Collections.Concurrent;

namespace Platform;

/// <summary>Texts sent from any thread to a method of a named object, delivered on the main thread.</summary>
public static class ObjectMessageQueue
{
    static readonly ConcurrentQueue<(string obj, string method, string text)> s_Queue = new();

    public static void Send(string objectName, string methodName, string text) => s_Queue.Enqueue((objectName, methodName, text));

    internal static void Pump()
    {
        while (s_Queue.TryDequeue(out var m))
        {
            var go = GameObject.Find(m.obj);
            if (go is null)
            {
                Debug.LogWarning($"SendMessage: object '{m.obj}' not found for {m.method}");
                continue;
            }
            go.SendMessage(m.method, m.text, SendMessageOptions.DontRequireReceiver);
        }
    }

    internal static void Reset() => s_Queue.Clear();
}
