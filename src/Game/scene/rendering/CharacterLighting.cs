using Platform;

/// <summary>The scene-wide character light colours as global shader colours, written by the only instance in the scene.</summary>
public sealed class LightAddtiveComponent : MonoBehaviour
{
    public Color CharacterMainLightColor = new(1, 1, 1, 1);
    public Color CharacterEnvLightTint = new(1, 1, 1, 1);
    public Color CharacterEnvSpecLightTint = new(1, 1, 1, 1);
    public Color CharacterViewLightColor = new(0, 0, 0, 1);
    public Color CharacterRimColor = new(0, 0, 0, 1);
    public Color HairEnvLightTint = new(1, 1, 1, 1);
    public Color HairRimColor = new(0, 0, 0, 1);
    public bool m_bUse = true;

    static readonly Color Black = new(0, 0, 0, 1);

    protected override void OnEnable() => Claim();
    protected override void Start() => Claim();

    void Claim()
    {
        if (FindObjectsOfType<LightAddtiveComponent>().Length > 1) { m_bUse = false; return; }
        if (m_bUse) Write();
    }

    protected override void OnDisable()
    {
        if (!m_bUse) return;
        Shader.SetGlobalColor("_CharacterLightColor", Black);
        Shader.SetGlobalColor("_CharacterViewLightColor", Black);
        Shader.SetGlobalColor("_CharacterRimColor", Black);
        Shader.SetGlobalColor("_HairEnvLightTint", Black);
        Shader.SetGlobalColor("_HairRimColor", Black);
        Shader.SetGlobalColor("_CharacterEnvLightTint", CharacterEnvLightTint);
        Shader.SetGlobalColor("_CharacterEnvSpecLightTint", CharacterEnvSpecLightTint);
    }

    /// <summary>Call after changing the colours: writes them again while enabled and active.</summary>
    public void OnValidate()
    {
        if (m_bUse && isActiveAndEnabled) Write();
    }

    void Write()
    {
        Shader.SetGlobalColor("_CharacterLightColor", CharacterMainLightColor);
        Shader.SetGlobalColor("_CharacterEnvLightTint", CharacterEnvLightTint);
        Shader.SetGlobalColor("_CharacterEnvSpecLightTint", CharacterEnvSpecLightTint);
        Shader.SetGlobalColor("_CharacterViewLightColor", CharacterViewLightColor);
        Shader.SetGlobalColor("_CharacterRimColor", CharacterRimColor);
        Shader.SetGlobalColor("_HairEnvLightTint", HairEnvLightTint);
        Shader.SetGlobalColor("_HairRimColor", HairRimColor);
    }
}

/// <summary>The average of the last frames' displacements, handed to renderers as "_MotionVector".</summary>
public sealed class MotionVector : MonoBehaviour
{
    public int neighborCount = 20;
    public Renderer?[]? renderers;
    public Vector3 motion;
    public Vector3 lastPos;
    public Vector3[] neighborMotions = Array.Empty<Vector3>();
    public int currentIndex;
    readonly MaterialPropertyBlock m_Block = new();
    static readonly int s_Motion = Shader.PropertyToID("_MotionVector");

    protected override void OnEnable() => OnValidate();

    /// <summary>Call after changing the history length.</summary>
    public void OnValidate() => neighborMotions = new Vector3[Math.Max(1, neighborCount)];

    protected override void Update()
    {
        int n = neighborMotions.Length;
        if (n == 0) return;
        currentIndex = (currentIndex + 1) % n;
        var pos = transform.position;
        neighborMotions[currentIndex] = pos - lastPos;
        var sum = Vector3.zero;
        foreach (var m in neighborMotions) sum += m;
        motion = sum / n;
        lastPos = pos;
        if (renderers is null) return;
        foreach (var r in renderers)
        {
            if (r is null || !r) continue;
            r.GetPropertyBlock(m_Block);
            m_Block.SetVector(s_Motion, new Vector4(motion.x, motion.y, motion.z, 0));
            r.SetPropertyBlock(m_Block);
        }
    }
}

/// <summary>Sorts a mesh's triangles far to near from the main camera, every frame.</summary>
public sealed class RebuildMesh : MonoBehaviour
{
    public bool m_bInit;
    public Transform? m_CameraTrans;
    public List<KeyValuePair<int, float>> m_arrTriangleIndexToDistance = new();

    protected override void OnEnable()
    {
        m_CameraTrans = null;
        foreach (var c in Camera.allCameras)
            if (c.CompareTag("MainCamera")) { m_CameraTrans = c.transform; break; }
        m_bInit = m_CameraTrans is not null;
        if (m_bInit) Sort();
    }

    protected override void Update() { if (m_bInit) Sort(); }

    public void Sort()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.sharedMesh;
        if (mesh is null || !mesh || !mesh.isReadable || m_CameraTrans is null) return;
        var tris = mesh.triangles;
        if (tris.Length < 3) return;
        var verts = mesh.vertices;
        var cam = m_CameraTrans.position;
        var m = transform.localToWorldMatrix;
        m_arrTriangleIndexToDistance.Clear();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var centre = (m.MultiplyPoint3x4(verts[tris[t]]) + m.MultiplyPoint3x4(verts[tris[t + 1]]) + m.MultiplyPoint3x4(verts[tris[t + 2]])) / 3f;
            m_arrTriangleIndexToDistance.Add(new(t / 3, Vector3.Distance(cam, centre)));
        }
        m_arrTriangleIndexToDistance.Sort(static (a, b) => MathF.Abs(a.Value - b.Value) <= float.Epsilon ? 0 : b.Value.CompareTo(a.Value));
        var sorted = new int[tris.Length];
        int k = 0;
        foreach (var (t, _) in m_arrTriangleIndexToDistance)
        {
            sorted[k++] = tris[t * 3]; sorted[k++] = tris[t * 3 + 1]; sorted[k++] = tris[t * 3 + 2];
        }
        mesh.triangles = sorted;
    }
}

/// <summary>Animation-event target that swaps one material slot of a renderer.</summary>
public sealed class AnimEvent_ChangeMaterial : MonoBehaviour
{
    public sealed class EventData
    {
        public Renderer? renderer;
        public int materialIndex;
        public Material? material;
    }

    public List<EventData>? eventList = new();

    public void ChangeMaterial(int index)
    {
        if (eventList is null || index < 0 || index >= eventList.Count) return;
        var e = eventList[index];
        if (e.renderer is null || !e.renderer) return;
        var mats = e.renderer.sharedMaterials;
        if (e.materialIndex < 0 || e.materialIndex >= mats.Length) return;
        mats[e.materialIndex] = e.material;
        e.renderer.sharedMaterials = mats;
        Debug.Log("ChangeMaterial " + (e.material?.name ?? "null") + " renderer " + e.renderer.name + " slot " + e.materialIndex);
    }
}

/// <summary>Dissolve parameters of a particle material, every frame.</summary>
public sealed class VfxUIController : MonoBehaviour
{
    public Material? m_ParticleMat;
    public Vector4 m_DissolveVec;
    public float m_fDissolve;
    static readonly int s_UV = Shader.PropertyToID("_DissolveUV");
    static readonly int s_Dissolve = Shader.PropertyToID("_Dissolve");

    protected override void Update()
    {
        if (m_ParticleMat is null || !m_ParticleMat) return;
        m_ParticleMat.SetVector(s_UV, m_DissolveVec);
        m_ParticleMat.SetFloat(s_Dissolve, m_fDissolve);
    }
}

/// <summary>Tints every mesh renderer below the object (their own material instances) by a colour, and back.</summary>
public sealed class ColorChangeHelper : MonoBehaviour
{
    public Color changeColor = Color.white;
    public SpriteRenderer[] _srArray = Array.Empty<SpriteRenderer>();
    public MeshRenderer[] _mrArray = Array.Empty<MeshRenderer>();
    public ParticleSystem[] _psArray = Array.Empty<ParticleSystem>();
    public bool _isInit;
    public bool _currFlag;
    static readonly int s_Color = Shader.PropertyToID("_Color");

    public void ReGetComp() => _isInit = false;

    public void ChangeColor(bool flag)
    {
        if (!_isInit)
        {
            _srArray = GetComponentsInChildren<SpriteRenderer>(true);
            _mrArray = GetComponentsInChildren<MeshRenderer>(true);
            _psArray = GetComponentsInChildren<ParticleSystem>(true);
            _isInit = true;
        }
        if (flag == _currFlag) return;
        _currFlag = flag;
        Color Tint(Color c) => flag ? c * changeColor : Divide(c, changeColor);
        foreach (var sr in _srArray)
            if (sr is not null && sr) sr.color = Tint(sr.color);
        foreach (var r in _mrArray)
        {
            if (r is null || !r || r.material is not { } m) continue;
            m.SetColor(s_Color, Tint(m.GetColor(s_Color)));
        }
        foreach (var ps in _psArray)
        {
            if (ps is null || !ps) continue;
            var main = ps.main;
            main.startColor = Tint(main.startColor.color);
        }
    }

    static Color Divide(Color a, Color b) => new(Div(a.r, b.r), Div(a.g, b.g), Div(a.b, b.b), Div(a.a, b.a));
    static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
