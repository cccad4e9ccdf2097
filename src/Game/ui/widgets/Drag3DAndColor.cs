using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>A drop zone of <see cref="DragComp"/>.</summary>
public sealed class DragInfo
{
    public Bounds bounds;
    public int key;
    public bool valid;
}

/// <summary>
/// Drags a 3D object over the scene: the pointer ray from a camera lands on colliders tagged "charBox",
/// and the keyed drop zone under the dragged point is reported as it is entered and left.
/// </summary>
public class DragComp : UIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int NoZone = -999;
    public const string SurfaceTag = "charBox";

    public UIMod? uiMod;
    public int controlID;
    public bool canDrag;
    public bool isDragValid;
    public Vector3 checkPointOfst;
    public List<object?> _value = new() { 0, Vector2.zero, null };
    public Camera? _validCamera;
    public Collider? _collider;
    public Transform? _dragObj;
    public Vector3 _posOfst;
    public List<DragInfo> _boundsList = new();
    public int _lastPos = NoZone;
    public Dictionary<int, bool> _invalidDic = new();

    public Camera? valideCamera { set => _validCamera = value; }

    bool HasModule => uiMod is not null && uiMod;
    bool HasDragObj => _dragObj is not null && _dragObj;

    protected override void Awake()
    {
        if (_validCamera is null || !_validCamera) _validCamera = UIRoot.instance?.GetUICamera();
    }

    void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    public void InitObj(Transform? dragObj, Vector3 posOfst, Camera? validCamera, GameObject? colliderGo)
    {
        _dragObj = dragObj;
        _posOfst = posOfst;
        if (validCamera is not null && validCamera) _validCamera = validCamera;
        if (colliderGo is not null && colliderGo && colliderGo.GetComponent<Collider>() is { } c) _collider = c;
    }

    public void AddBounds(Bounds bounds, int key) => _boundsList.Add(new DragInfo { bounds = bounds, key = key });

    public void RemoveBounds(Bounds bounds)
    {
        int i = _boundsList.FindIndex(b => (b.bounds.center - bounds.center).sqrMagnitude < 1e-10f && (b.bounds.extents - bounds.extents).sqrMagnitude < 1e-10f);
        if (i >= 0) _boundsList.RemoveAt(i);
    }

    public void ResetBounds() => _boundsList.Clear();
    public void AddInvalid(int value) => _invalidDic[value] = true;
    public void ClearInvalid() => _invalidDic.Clear();

    public int CheckBounds(Vector3 worldPos)
    {
        var p = new Vector3(worldPos.x, worldPos.y, 0f);
        foreach (var b in _boundsList)
        {
            if (_invalidDic.TryGetValue(b.key, out bool off) && off) continue;
            if (b.bounds.Contains(p)) return b.key;
        }
        return NoZone;
    }

    public void OnPointerClick(PointerEventData eventData) => Raise(UIEVENT.DRAGCOMP_CLICK, 0);
    public void OnPointerDown(PointerEventData eventData) => Raise(UIEVENT.DRAGCOMP_PRESS, 0);
    public void OnPointerUp(PointerEventData eventData) => Raise(UIEVENT.DRAGCOMP_PRESS, 1);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!HasModule || !canDrag || Input.touchCount > 1) return;
        isDragValid = true;
        if (_collider is not null && _collider)
        {
            _collider.gameObject.SetActive(true);
            if (HasDragObj)
            {
                var cp = _collider.transform.position;
                _collider.transform.position = new Vector3(cp.x, cp.y, _dragObj!.position.z);
            }
        }
        _value[0] = 0; _value[1] = eventData.position; _value[2] = null;
        Raise(UIEVENT.DRAGCOMP_DRAG, _value);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!HasModule || !canDrag || !isDragValid) return;
        _value[0] = 1; _value[1] = eventData.position;
        var p = Vector3.zero;
        if (_validCamera is not null && _validCamera)
        {
            var ray = _validCamera.ScreenPointToRay(eventData.position);
            if (Physics.Raycast(ray, out var hit) && hit.collider is { } c && c.CompareTag(SurfaceTag)) p = hit.point;
        }
        if (HasDragObj)
        {
            var z = _dragObj!.position.z;
            _dragObj.position = new Vector3(_posOfst.x + p.x, _posOfst.y + p.y, z);
        }
        int k = CheckBounds(checkPointOfst + p);
        if (k == _lastPos) return;
        _value[2] = k != NoZone ? k : _lastPos;
        _lastPos = k;
        Raise(k != NoZone ? UIEVENT.DRAGCOMP_ENTER : UIEVENT.DRAGCOMP_EXIT, _value);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!HasModule || !canDrag) return;
        isDragValid = false;
        if (_collider is not null && _collider) _collider.gameObject.SetActive(false);
        _value[0] = 2; _value[1] = eventData.position; _value[2] = _lastPos;
        _lastPos = NoZone;
        Raise(UIEVENT.DRAGCOMP_DRAG, _value);
    }
}

public enum RTFormat { ARGB32 = 0, DefaultHDR = 9 }

/// <summary>A 3D model rendered by its own camera into the object's raw image, turned by horizontal drags.</summary>
public class UI3DShow : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool useRt = true;
    public bool useScreenSize;
    public int w = 512, h = 512;
    public RenderTexture? m_Rt;
    public RTFormat m_RTFormat = RTFormat.DefaultHDR;
    public Camera? m_Cam;
    public Transform? roleTrs;
    public float rotateSpeed = 16f;
    public bool isOnDrag;
    public Action? clickEvent;
    public RawImage? m_Img;
    public bool Rotate;
    public float interval = 0.13f;

    protected override void Start()
    {
        Release();
        if (useScreenSize) { w = Screen.width; h = Screen.height; }
        if (!useRt) return;
        if (w <= 0 || h <= 0) { Debugger.LogError("<UI3DShow> 渲染尺寸无效: " + w + "x" + h); return; }
        m_Rt = RenderTexture.GetTemporary(w, h, 0, (RenderTextureFormat)(int)m_RTFormat);
        m_Rt.useMipMap = false;
        if (m_Cam is not null && m_Cam) m_Cam.targetTexture = m_Rt;
        if (GetComponent<UIRawImage>() is { } img) img.texture = m_Rt;
    }

    void Release()
    {
        if (m_Rt is null) return;
        if (m_Cam is not null && m_Cam && ReferenceEquals(m_Cam.targetTexture, m_Rt)) m_Cam.targetTexture = null;
        RenderTexture.ReleaseTemporary(m_Rt);
        m_Rt = null;
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        isOnDrag = true;
        if (roleTrs is not null && roleTrs) roleTrs.Rotate(Vector3.down, eventData.delta.x * Time.deltaTime * rotateSpeed);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isOnDrag)
        {
            try { clickEvent?.Invoke(); }
            catch (Exception e) { Debugger.LogError("<UI3DShow> 点击回调出错: " + e.Message); }
        }
        isOnDrag = false;
    }

    public void ResetRotate()
    {
        if (roleTrs is not null && roleTrs) roleTrs.localRotation = Quaternion.Euler(0f, 180f, 0f);
    }

    protected override void OnDestroy() => Release();
}

/// <summary>Turns a model while a list scrolls sideways.</summary>
public class ModelRoateByScroll : MonoBehaviour
{
    public float m_Speed = 10f;
    public Transform? m_Model;
    public RectTransform? m_O;
    public float m_X;

    public void OnScroll(Vector2 V)
    {
        if (m_O is null || !m_O) return;
        float x = m_O.anchoredPosition.x;
        float turn = m_Speed * MathF.Abs(x - m_X) / 100f;
        if (m_Model is not null && m_Model) m_Model.Rotate(0f, x > m_X ? -turn : turn, 0f);
        m_X = x;
    }
}

/// <summary>The saturation field of the colour picker: white to a colour across, black to it upwards.</summary>
public class ColorPanel : MonoBehaviour, IPointerClickHandler, IDragHandler, IPointerDownHandler
{
    public RawImage? ri;
    public Vector2 moveLimit;
    public RectTransform? circleRect;
    public Action? onPointerDown;
    public Texture2D? tex2d;
    public int texPixelWidth, texPixelHeight;
    public Color[,]? arrayColor;
    public RectTransform? container;
    public Camera? cam;
    public RectTransform? rt;
    public float halfX, halfY;

    protected override void Start()
    {
        rt = (RectTransform)transform;
        var size = rt.rect.size;
        texPixelWidth = Math.Max(1, (int)size.x);
        texPixelHeight = Math.Max(1, (int)size.y);
        arrayColor = new Color[texPixelWidth, texPixelHeight];
        tex2d = new Texture2D(texPixelWidth, texPixelHeight, TextureFormat.RGB24, false);
        if (ri is not null && ri) ri.texture = tex2d;
        // A nested canvas draws the way its root canvas does.
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        cam = canvas is not null && canvas.renderMode != RenderMode.ScreenSpaceOverlay ? canvas.worldCamera : null;
        halfX = size.x / 2f;
        halfY = size.y / 2f;
        SetColorPanel(new Color(1f, 0f, 0f, 1f));
    }

    public void SetColorPanel(Color endColor)
    {
        if (tex2d is null) return;
        tex2d.SetPixels(CalcArrayColor(endColor));
        tex2d.Apply();
    }

    /// <summary>The field's colours, row by row from the bottom.</summary>
    public Color[] CalcArrayColor(Color endColor)
    {
        int W = texPixelWidth, H = texPixelHeight;
        arrayColor ??= new Color[W, H];
        var black = new Color(0f, 0f, 0f, 1f);
        var white = Color.white;
        var flat = new Color[W * H];
        for (int x = 0; x < W; x++)
        {
            var top = white + (endColor - white) * (x / (float)W);
            for (int y = 0; y < H; y++)
            {
                var c = black + (top - black) * (y / (float)H);
                arrayColor[x, y] = c;
                flat[y * W + x] = c;
            }
        }
        return flat;
    }

    public Color GetColorByPosition(Vector2 pos) => tex2d is null ? Color.clear : tex2d.GetPixel((int)pos.x, (int)pos.y);

    public bool CheckInRange()
    {
        if (container is null || !container) return false;
        var m = Input.mousePosition;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, new Vector2(m.x, m.y), cam, out var lp)) return false;
        return lp.x >= -halfX && lp.x <= halfX && lp.y >= -halfY && lp.y <= halfY;
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (rt is null || circleRect is null || !circleRect) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.position, cam, out var world)) return;
        circleRect.position = world;
        Debugger.Log(world.x + "    " + world.y);
        circleRect.GetComponent<ColorCircle>()?.setShowColor(true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (rt is null || circleRect is null || !circleRect) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.position, cam, out var world) || !CheckInRange()) return;
        circleRect.position = world;
        circleRect.GetComponent<ColorCircle>()?.setShowColor(true);
    }
}

/// <summary>The hue strip of the colour picker: red, green, blue and red again from the bottom up.</summary>
public class ColorRGB : MonoBehaviour
{
    public RawImage? ri;
    public RectTransform? rectTransform;
    public Texture2D? tex2d;
    public int txPixelWdith = 32, texPixelHeight = 500;
    public Color[,]? arrayColor;

    protected override void Start()
    {
        rectTransform = (RectTransform)transform;
        var size = rectTransform.rect.size;
        txPixelWdith = Math.Max(1, (int)size.x);
        texPixelHeight = Math.Max(1, (int)size.y);
        tex2d = new Texture2D(txPixelWdith, texPixelHeight, TextureFormat.RGB24, false) { name = "texture_color_rgb" };
        tex2d.SetPixels(CalcArrayColor());
        tex2d.Apply();
        if (ri is not null && ri) ri.texture = tex2d;
    }

    public Color[] CalcArrayColor()
    {
        int W = txPixelWdith, H = texPixelHeight;
        int s = (H - 1) / 3;
        var keys = new[] { (0, new Color(1, 0, 0, 1)), (s, new Color(0, 1, 0, 1)), (2 * s, new Color(0, 0, 1, 1)), (H - 1, new Color(1, 0, 0, 1)) };
        arrayColor = new Color[W, H];
        var flat = new Color[W * H];
        for (int y = 0; y < H; y++)
        {
            var c = keys[^1].Item2;
            for (int k = 0; k + 1 < keys.Length; k++)
            {
                var (y0, c0) = keys[k]; var (y1, c1) = keys[k + 1];
                if (y < y0 || y > y1) continue;
                c = y1 == y0 ? c1 : Color.Lerp(c0, c1, (y - y0) / (float)(y1 - y0));
                break;
            }
            for (int x = 0; x < W; x++) { arrayColor[x, y] = c; flat[y * W + x] = c; }
        }
        return flat;
    }

    public Color GetColorBySliderValue(float value)
    {
        if (tex2d is null) return Color.clear;
        int row = (int)((1f - value) * (texPixelHeight - 1));
        return tex2d.GetPixel(0, row);
    }
}

public delegate void RetureTextuePosition(Vector2 pos, bool changeColor);

/// <summary>The cursor of the colour picker: dragged within its area, it reports where it stands.</summary>
public class ColorCircle : MonoBehaviour, IDragHandler
{
    public event RetureTextuePosition? getPos;
    public RectTransform? rt;
    public int width = 256, height = 256;

    protected override void Awake() => rt = (RectTransform)transform;

    public void OnDrag(PointerEventData eventData)
    {
        rt ??= (RectTransform)transform;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var world)) rt.position = world;
        var a = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(Math.Clamp(a.x, 0f, width - 1), Math.Clamp(a.y, 0f, height - 1));
        Notify(true);
    }

    public void setShowColor(bool changeColor) => Notify(changeColor);

    void Notify(bool changeColor)
    {
        rt ??= (RectTransform)transform;
        try { getPos?.Invoke(rt.anchoredPosition, changeColor); }
        catch (Exception e) { Debugger.LogError("<ColorCircle> 取色回调出错: " + e.Message); }
    }
}
