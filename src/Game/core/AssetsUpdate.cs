/*
 * Drives a start-up panel by writing texts and switching its parts on and off. Start hides
 * everything except the hint text; UpdateBegin or the first UpdateProgress brings the parts back,
 * and UpdateDone hides them again. Errors take two steps: SetErrorText stores and writes the
 * message, then the per-frame Update reveals the error object. A separate static class forwards
 * thread-key calls to the C library.
 */
using System.Runtime.InteropServices;
using Platform;
using Platform.UI;

/// <summary>
/// The update progress panel on the start-up object: progress, version and speed texts, the progress bar
/// and an error object whose child "txt" shows the error text.
/// </summary>
public sealed class AssetsUpdate : MonoBehaviour
{
    public UIText? _hintText;
    public UIText? _hintVer;
    public UIText? _hintSpeed;
    /// <summary>The progress bar: 0..1.</summary>
    public Slider? _slider;
    public GameObject? _errorObj;
    /// <summary>
    /// Empty means no error. While it holds text, Update reactivates the error object on the next
    /// frame after any method hides it.
    /// </summary>
    public string mz_ErrorText = "";

    protected override void Start()
    {
        // _hintText keeps its current state here and in UpdateDone.
        SetActive(_slider, false);
        SetActive(_hintVer, false);
        SetActive(_hintSpeed, false);
        SetActive(_errorObj, false);
    }

    /// <summary>
    /// An unassigned reference is skipped, so the panel works with parts missing.
    /// </summary>
    static void SetActive(GameObject? go, bool on) { if (go) go!.SetActive(on); }
    static void SetActive(Component? c, bool on) { if (c) c!.gameObject.SetActive(on); }
    /// <summary>
    /// Progress reports repeat, so SetActive is called only when the object's own flag is off.
    /// </summary>
    static void Show(Component? c) { if (c && !c!.gameObject.activeSelf) c.gameObject.SetActive(true); }

    public void UpdateProgress(string text, string text2, string text3, float value)
    {
        Show(_slider);
        Show(_hintText); Show(_hintSpeed); Show(_hintVer);
        SetActive(_errorObj, false);
        if (_hintText) _hintText!.text = text;
        if (_hintSpeed) _hintSpeed!.text = text2;
        if (_hintVer) _hintVer!.text = text3;
        if (_slider) _slider!.value = value;
    }

    public void UpdateBegin()
    {
        SetActive(_slider, true);
        SetActive(_hintText, true); SetActive(_hintVer, true); SetActive(_hintSpeed, true);
        SetActive(_errorObj, false);
    }

    public void UpdateDone()
    {
        SetActive(_slider, false);
        SetActive(_hintVer, false);
        SetActive(_hintSpeed, false);
        SetActive(_errorObj, false);
    }

    public void SetErrorText(string Str)
    {
        mz_ErrorText = Str ?? "";
        // If the error object, its child or the text component is missing, the message stays only
        // in mz_ErrorText.
        var txt = _errorObj ? _errorObj!.transform.Find("txt") : null;
        var ui = txt ? txt!.GetComponent<UIText>() : null;
        if (ui) ui!.text = mz_ErrorText;
    }

    protected override void Update()
    {
        if (_errorObj && !_errorObj!.activeSelf && !string.IsNullOrEmpty(mz_ErrorText)) _errorObj.SetActive(true);
    }
}

/// <summary>Thread-key functions of the C library, for the logic.</summary>
public static class ThreadUtils
{
    /// <summary>
    /// Returns 0 on success, otherwise an error number; key must point to writable storage for the
    /// new key.
    /// </summary>
    [DllImport("c", EntryPoint = "pthread_key_create")]
    static extern int KeyCreate(IntPtr key, IntPtr callback);

    [DllImport("c", EntryPoint = "pthread_key_delete")]
    static extern int KeyDelete(int key);

    public static int pthread_key_create(IntPtr key, IntPtr callback) => KeyCreate(key, callback);
    public static int pthread_key_delete(int key) => KeyDelete(key);
    /// <summary>
    /// Counts nothing: the result is 0 for every tag.
    /// </summary>
    public static int DetectCurrentPthreadKeyRemainCount(string tag) => 0;
}
