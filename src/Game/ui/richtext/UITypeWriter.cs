using Platform;
using Platform.UI;

/// <summary>
/// Reveals the characters of a <see cref="UIText"/> one after another by zeroing the alpha of those not
/// shown yet; tells <see cref="onText"/> each step and the window module the end (event 101).
/// </summary>
public class UITypeWriter : BaseMeshEffect
{
    public UIMod? uiMod;
    public int controlID;
    public bool playOnStart;
    public bool playOnEnable;
    public int charsPerSecond;
    public float delay;
    bool _Mesh;
    public float _Timer;
    public bool _Active;
    public int _LastTextCount;
    public List<int>? _Vtx;
    public bool _Rebuild;
    UIText? _uiText;
    public Action<int>? onText;

    protected override void Awake()
    {
        base.Awake();
        _uiText = GetComponent<UIText>();
    }

    protected override void Start()
    {
        base.Start();
        if (playOnStart) Play();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    public void Play()
    {
        _Rebuild = true;
        _LastTextCount = 0;
        _Active = true;
        _Timer = 0f;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        _Mesh = true;
        int n = vh.currentVertCount;
        var v = new UIVertex();
        if (_Rebuild || _Vtx is null)
        {
            _Vtx ??= new List<int>();
            _Vtx.Clear();
            var prev = new UIVertex();
            var next = new UIVertex();
            for (int i = 0; i < n; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                bool keep = true;
                if (i + 1 < n) { vh.PopulateUIVertex(ref next, i + 1); keep = Differ(v.position, next.position); }
                if (keep && i > 0) { vh.PopulateUIVertex(ref prev, i - 1); keep = Differ(v.position, prev.position); }
                if (keep) _Vtx.Add(i);
            }
        }
        for (int k = 0; k < _Vtx.Count; k++)
        {
            int i = _Vtx[k];
            // A list from an older, longer text must not reach past this mesh.
            if (i >= n) continue;
            vh.PopulateUIVertex(ref v, i);
            v.color.a = (byte)(k < 4 * _LastTextCount ? 255 : 0);
            vh.SetUIVertex(v, i);
        }
    }

    static bool Differ(Vector3 a, Vector3 b) => (a - b).sqrMagnitude >= 1e-10f;

    protected override void Update()
    {
        if (!_Mesh || !_Active || _Vtx is null) return;
        _Timer += Time.deltaTime;
        if (_Timer < delay) return;
        int n = (int)((_Timer - delay) * charsPerSecond);
        if (n <= _LastTextCount) return;
        try { onText?.Invoke(n); }
        catch (Exception e) { Debugger.LogError("<UITypeWriter> onText failed: " + e.Message); }
        _LastTextCount = n;
        _uiText?.SetAllDirty();
        if (4 * n >= _Vtx.Count) Finish();
    }

    public void Finish()
    {
        if (!_Active || _Vtx is null) return;
        int c = _Vtx.Count / 4;
        _Active = false;
        _LastTextCount = c;
        // Without a rate there is no reveal time to add.
        _Timer = delay + (charsPerSecond > 0 ? c / charsPerSecond : 0) + 1;
        _uiText?.SetAllDirty();
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
        uiMod?.OnEvent(UIEVENT.UITYPEWRITER_FINNISH, controlID, null);
    }
}
