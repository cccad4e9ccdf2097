using Platform;
using Platform.EventSystems;
using Platform.Tween;
using Platform.UI;

/// <summary>A picture filled with a waving liquid: below a moving sine line the texture shows, along it a coloured line, above it nothing.</summary>
public class UIAmplitude : MonoBehaviour
{
    public RawImage? CurRawImage;
    public float AnimTime = 3f;
    public Texture2D? ShowTexture;
    public float HPrecent;
    public float CurSwingPrecent;
    public float CurSwingCycle;
    public float CurXiangWei;
    public int outlineWidth;
    public Color32 outlineColor;
    public int m_CurSwingValue;
    public Color32[]? m_PixelsBase;
    public Color32[]? m_PixelsDrawLine;
    public Platform.Tween.Tween? m_CurTween;

    protected override void Awake()
    {
        HPrecent = Mathf.Clamp01(HPrecent);
        CurSwingPrecent = Mathf.Clamp01(CurSwingPrecent);
        CurXiangWei = Mathf.Clamp01(CurXiangWei);
    }

    public void DrawBoDongAnim()
    {
        m_CurTween?.Kill();
        m_CurTween = null;
        if (ShowTexture is null || !ShowTexture) return;
        var src = ShowTexture;
        var copy = new Texture2D(src.width, src.height) { name = src.name, filterMode = src.filterMode, wrapMode = src.wrapMode };
        copy.SetPixels32(src.GetPixels32());
        copy.Apply();
        ShowTexture = copy;
        m_CurSwingValue = (int)Math.Round(CurSwingPrecent * copy.height, MidpointRounding.ToEven);
        if (CurRawImage is not null && CurRawImage)
        {
            CurRawImage.texture = copy;
            CurRawImage.SetNativeSize();
        }
        m_PixelsBase = copy.GetPixels32();
        m_PixelsDrawLine = new Color32[m_PixelsBase.Length];
        float phase = 0f;
        m_CurTween = DOTween.To(() => phase, p => { phase = p; Draw(p); }, CurXiangWei * copy.width, AnimTime)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(this);
    }

    /// <summary>The wave for phase <paramref name="p"/>, written into the texture (row 0 at the bottom).</summary>
    public void Draw(float p)
    {
        var tex = ShowTexture;
        if (tex is null || m_PixelsBase is null || m_PixelsDrawLine is null) return;
        int W = tex.width, H = tex.height;
        Array.Copy(m_PixelsBase, m_PixelsDrawLine, m_PixelsBase.Length);
        int level = (int)(HPrecent * H);
        for (int i = 0; i < W; i++)
        {
            int y = (int)Math.Round(MathF.Sin(CurSwingCycle * i - p) * m_CurSwingValue, MidpointRounding.ToEven) + level - outlineWidth;
            y = Math.Clamp(y, 0, H - 1);
            for (int j = y; j < H; j++)
            {
                int k = j * W + i;
                m_PixelsDrawLine[k] = j <= y + outlineWidth
                    ? new Color32(outlineColor.r, outlineColor.g, outlineColor.b, m_PixelsBase[k].a)
                    : new Color32(0, 0, 0, 0);
            }
        }
        tex.SetPixels32(m_PixelsDrawLine);
        tex.Apply();
    }

    protected override void OnDestroy() { m_CurTween?.Kill(); m_CurTween = null; }
}

/// <summary>Cycles an image's colour between two colours, restarting or going back and forth.</summary>
public class UIColorGradient : MonoBehaviour
{
    public Color ColorBegin = new(0, 0, 0, 0);
    public Color ColorEnd = new(0, 0, 0, 0);
    public float Speed = 1f;
    public bool isTwoWay;
    public bool isWay;
    public float m_DetaTime;
    public UIImage? m_Img;

    protected override void Awake() => m_Img = GetComponent<UIImage>();

    protected override void OnEnable()
    {
        isWay = false;
        m_DetaTime = 0f;
        if (m_Img is not null && m_Img) m_Img.color = ColorBegin;
    }

    protected override void Update()
    {
        if (m_Img is null || !m_Img) return;
        m_DetaTime += Time.unscaledDeltaTime;
        // Without a positive pass length every frame is a pass's end.
        float t = Speed > 0f ? Mathf.Clamp01(m_DetaTime % Speed / Speed) : 1f;
        if (isTwoWay)
        {
            if (m_DetaTime >= Speed) { m_DetaTime = 0f; isWay = !isWay; }
            m_Img.color = isWay ? Color.Lerp(ColorEnd, ColorBegin, t) : Color.Lerp(ColorBegin, ColorEnd, t);
        }
        else m_Img.color = Color.Lerp(ColorBegin, ColorEnd, t);
    }
}

/// <summary>Turns a 3D object around its vertical axis while the user drags horizontally.</summary>
public class UIScrollObj : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? Trs;
    public float axisX;
    public Vector3 prePos, nowPos;

    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (Trs is null || !Trs) return;
        var p = eventData.position;
        nowPos = new Vector3(p.x, p.y, 0f);
        float dx = p.x - prePos.x;
        float a = dx == 0f ? 0f : Time.deltaTime * dx * -30f;
        axisX = a;
        Trs.Rotate(Vector3.up, a, Space.Self);
        prePos = nowPos;
    }
}
