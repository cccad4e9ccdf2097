using Platform;

/// <summary>
/// The UI root on the first scene's object "UIRoot": the ordered UI layers, the UI camera and the fixed
/// full-screen objects (entry 1 background, 2 loading splash, 3 product splash, 4 quit panel). It shows
/// the quit panel when start-up posts "IosQuit" on bus id 80081. The first scene gives the object the
/// root canvas (drawn through the UI camera), its scaler and raycaster; each layer is a stretched rect
/// with a canvas of its own whose sorting order rises with the layer.
/// </summary>
public sealed class UIRoot : MonoBehaviour
{
    public static UIRoot? instance;

    public readonly List<Transform> m_LayerTrs = new();
    /// <summary>The UI camera; the root canvas is drawn through it.</summary>
    public Camera? m_UICamera;
    public readonly List<GameObject?> Objs = new();

    protected override void Awake()
    {
        instance = this;
        AMessageEvent.AddMessageListenerStr(MessageIds.StartupFailure, OnGameExit);
    }

    protected override void OnDestroy() => AMessageEvent.DelMessageListenerStr(MessageIds.StartupFailure, OnGameExit);

    public Camera? GetUICamera() => m_UICamera;

    // The camera is a child of the canvas it looks at, and the canvas places itself at its plane distance
    // in front of the camera. Holding the camera that distance behind in the canvas's own (scaled) space
    // keeps the pair still instead of creeping forward every frame.
    protected override void LateUpdate()
    {
        var cam = m_UICamera;
        if (!cam || cam!.transform.parent != transform) return;
        var canvas = GetComponent<Canvas>();
        float s = transform.lossyScale.z;
        if (!canvas || s <= 0f) return;
        var want = new Vector3(0f, 0f, -canvas!.planeDistance / s);
        if (cam.transform.localPosition != want) cam.transform.localPosition = want;
    }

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
