using System.Collections;
using Platform;
using Platform.UI;

/// <summary>A button that shows only after a delay and reports its click to the logic on bus -88888.</summary>
public sealed class DelayQuitBtn : MonoBehaviour
{
    public float DelayTm = 5f;
    public GameObject? Btn;

    protected override void OnEnable()
    {
        if (Btn) Btn!.SetActive(false);
        StartCoroutine(ShowLater());
    }

    IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(DelayTm);
        if (Btn) Btn!.SetActive(true);
    }

    public void OnBtnClick() => AMessageEvent.DoMessageStr(MessageIds.QuitButton, "");
}

/// <summary>The quit panel's button: asks the host to take the user back (its engine button calls <see cref="OnBtnClick"/>).</summary>
public sealed class IosQuitBtn : MonoBehaviour
{
    public const string ExitRequest = "{\"typeId\":\"\",\"channelName\":\"\",\"cid\":0}";

    public void OnBtnClick()
    {
        if (HostCalls.Exit is not null) HostCalls.Exit(ExitRequest);
        else Debugger.LogWarning("<IosQuitBtn> 宿主桥未接入，退出请求未发送");
    }
}

/// <summary>Draws the QR code of a text into a widget, reached through the bus's QR table (id 99999).</summary>
public static class GameQRcode
{
    public const string EncoderObjectName = "QRCodeEncoder";

    public static void Init() => AMessageEvent.Add(AMessageEvent.m_FuncDicTcp, MessageIds.QRCode, (Action<object>)OnQRcode);

    public static void OnQRcode(object? O)
    {
        if (O is null) return;
        if (O is not object?[] args || args.Length < 2)
            throw new ArgumentException("the QR request is an array of a picture widget and a text");
        if (args[0] is not (null or RawImage)) throw new ArgumentException("element 0 of the QR request is not a picture widget");
        if (args[1] is not (null or string)) throw new ArgumentException("element 1 of the QR request is not a text");
        var go = GameObject.Find(EncoderObjectName);
        var encoder = go ? go!.GetComponent<QRCodeEncoder>() : null;
        if (encoder is null) return;
        encoder.Encode(args[0] as RawImage, args[1] as string);
    }
}

/// <summary>The QR encoder on its scene object: encodes a text and shows the picture in the widget.</summary>
public sealed class QRCodeEncoder : MonoBehaviour
{
    /// <summary>Pixels per QR module of the pictures it makes.</summary>
    public int pixelsPerModule = 8;

    /// <summary>Shows the QR code of the text in the raw image, sized to the picture; the picture is returned.</summary>
    public Texture2D? Encode(RawImage? view, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debugger.LogError("<QRCodeEncoder> 没有要编码的文本");
            return null;
        }
        try
        {
            var (rgba, size) = Third.QRCodeAdapter.Render(text, pixelsPerModule);
            var tex = new Texture2D(size, size) { name = "qrcode" };
            tex.LoadRawTextureData(rgba);
            tex.Apply();
            if (view is not null && view)
            {
                view.texture = tex;
                var rt = view.rectTransform;
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size);
            }
            return tex;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debugger.LogError("<QRCodeEncoder> " + e.Message);
            return null;
        }
    }
}
