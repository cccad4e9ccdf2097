using Game.Tests.core;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.ui.richtext;

/// <summary>A headless engine with one overlay canvas and the log lines it wrote, for the text widgets and effects.</summary>
sealed class RichKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    readonly LogRecorder m_Log;

    public RichKit(double frameStep = 1.0 / 60.0)
    {
        CoreFixture.ResetStatics();
        EmojiHelper.Clear();
        Debugger.UseLog = true;
        Host = new HeadlessHost(frameStep, width: 720, height: 1280);
        // No package: the built-in resources are only what a test registers.
        Application.streamingAssetsPath = Host.DataFolder;
        // Only this test's thread: threads left over from earlier tests may still be writing.
        m_Log = new LogRecorder(thisThreadOnly: true);
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
    }

    public IEnumerable<string> Errors => m_Log.Texts(LogType.Error, LogType.Exception);

    /// <summary>A rect at the canvas centre with pivot (0.5, 0.5).</summary>
    public RectTransform Rect(string name, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A text widget of type <typeparamref name="T"/> with the engine's default font (no font load by name).</summary>
    public T Text<T>(string name, float w, float h, string text, int size = 20) where T : Text
    {
        var t = Rect(name, w, h).gameObject.AddComponent<T>();
        if (t is UIText u) u.fontIndex = "";
        t.fontSize = size;
        t.color = Color.white;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = text;
        return t;
    }

    /// <summary>The current mesh of a graphic.</summary>
    public static UIVertex[] Mesh(Graphic g) => g.canvasRenderer.GetMesh().vertices;

    /// <summary>An emoji manifest among the built-in resources.</summary>
    public static TextAsset Manifest(string text)
    {
        var a = new TextAsset(text) { name = "emoji" };
        Platform.Resources.RegisterBuiltIn("emoji", a);
        return a;
    }

    public void Dispose()
    {
        m_Log.Dispose();
        EmojiHelper.Clear();
        Debugger.UseLog = false;
        Host.Dispose();
    }
}
