using Platform;

/// <summary>
/// The UI root on the first scene's object "UIRoot": the ordered UI layers, the UI camera and the fixed
/// full-screen objects (entry 1 background, 2 loading splash, 3 product splash, 4 quit panel). It shows
/// the quit panel when start-up posts "IosQuit" on bus id 80081.
/// </summary>
public sealed class UIRoot : MonoBehaviour
{
    public static UIRoot? instance;

    public readonly List<Transform> m_LayerTrs = new();
    /// <summary>The UI camera (typed as a component until the engine's camera exists).</summary>
    public Component? m_UICamera;
    public readonly List<GameObject?> Objs = new();

    protected override void Awake()
    {
        instance = this;
        AMessageEvent.AddMessageListenerStr(MessageIds.StartupFailure, OnGameExit);
    }

    protected override void OnDestroy() => AMessageEvent.DelMessageListenerStr(MessageIds.StartupFailure, OnGameExit);

    public Component? GetUICamera() => m_UICamera;

    void Show(int index, bool isShow)
    {
        if (Objs.Count <= index) return;
        var o = Objs[index];
        if (o) o!.SetActive(isShow);
    }

    public void ShowBg(bool isShow)
    {
        Show(1, isShow);
        if (!isShow) ResetSplash();
    }

    public void ShowSpalsh(bool isShow) => Show(2, isShow);
    public void ShowQuillSpalsh(bool isShow) => Show(3, isShow);
    public void ShowIosQuit(bool isShow) => Show(4, isShow);

    public void ResetSplash()
    {
        if (!AppConst.IsImport) Show(2, false);
    }

    public static void RefresgAllRed()
    {
        if (instance) instance!.gameObject.BroadcastMessage("RefreshRed", null, SendMessageOptions.DontRequireReceiver);
    }

    public void OnGameExit(string response)
    {
        if (response == "IosQuit") ShowIosQuit(true);
    }
}
