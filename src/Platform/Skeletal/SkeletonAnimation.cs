namespace Platform.Skeletal;

/// <summary>An atlas built at run time from its text, its page textures and a material.</summary>
public sealed class SpineAtlasAsset : AssetObject
{
    public Atlas? atlas { get; private set; }
    public Material? material { get; private set; }
    TextAsset? m_Text;
    Texture2D[] m_Textures = System.Array.Empty<Texture2D>();

    public static SpineAtlasAsset CreateRuntimeInstance(TextAsset atlasText, Texture2D[] textures, Material material, bool initialize)
    {
        var a = new SpineAtlasAsset { m_Text = atlasText, m_Textures = textures ?? System.Array.Empty<Texture2D>(), material = material, name = atlasText?.name ?? "" };
        if (initialize) a.GetAtlas();
        return a;
    }

    /// <summary>The parsed atlas; a <see cref="FormatException"/> when the text is missing or does not parse.</summary>
    public Atlas GetAtlas()
    {
        if (atlas is not null) return atlas;
        if (m_Text is null) throw new FormatException("atlas text is missing");
        atlas = Atlas.Parse(m_Text.text, m_Textures.Where(t => t is not null).Cast<Texture>().ToList());
        if (atlas.pages.Any(p => p.texture is null)) throw new FormatException("atlas page without a texture");
        return atlas;
    }
}

/// <summary>Skeleton data built at run time from skeleton JSON and an atlas, with a scale.</summary>
public sealed class SkeletonDataAsset : AssetObject
{
    public SpineAtlasAsset[] atlasAssets = System.Array.Empty<SpineAtlasAsset>();
    public TextAsset? skeletonJSON;
    public float scale = 1f;
    SkeletonData? m_Data;

    public static SkeletonDataAsset CreateRuntimeInstance(TextAsset skeletonDataFile, SpineAtlasAsset atlasAsset, bool initialize, float scale = 0.01f)
    {
        var d = new SkeletonDataAsset { skeletonJSON = skeletonDataFile, atlasAssets = new[] { atlasAsset }, scale = scale, name = skeletonDataFile?.name ?? "" };
        if (initialize) d.GetSkeletonData(false);
        return d;
    }

    /// <summary>The skeleton data; with <paramref name="quiet"/> false a failure is thrown, else it gives null after a log line.</summary>
    public SkeletonData? GetSkeletonData(bool quiet)
    {
        if (m_Data is not null) return m_Data;
        try
        {
            if (skeletonJSON is null) throw new FormatException("skeleton JSON is missing");
            if (atlasAssets.Length == 0 || atlasAssets[0] is null) throw new FormatException("atlas is missing");
            m_Data = SkeletonData.Read(skeletonJSON.text, atlasAssets[0].GetAtlas(), scale);
            m_Data.name = name;
            return m_Data;
        }
        catch (FormatException e) when (quiet)
        {
            Debug.LogError("<Skeletal> " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// An object that shows a skeleton with its skin and plays one animation on track 0; drawn with the
/// cameras that see its layer, in its object's space.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    static readonly List<SkeletonAnimation> s_Live = new();
    static readonly DrawBatch s_Batch = new();

    public SkeletonDataAsset? skeletonDataAsset;
    public Skeleton? skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public AnimationState? state => AnimationState;
    public bool valid => skeleton is not null;
    /// <summary>Draw order among skeletons (the renderer's sorting order).</summary>
    public int sortingOrder { get; set; }
    public float timeScale { get; set; } = 1f;

    public static SkeletonAnimation NewSkeletonAnimationGameObject(SkeletonDataAsset skeletonDataAsset)
    {
        var go = new GameObject("New Spine GameObject");
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = skeletonDataAsset;
        sa.Initialize(false);
        return sa;
    }

    /// <summary>Builds the skeleton from the data asset (again when <paramref name="overwrite"/>); a data failure is thrown.</summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        var data = skeletonDataAsset?.GetSkeletonData(false) ?? throw new FormatException("skeleton data is missing");
        skeleton = new Skeleton(data);
        AnimationState = new AnimationState();
    }

    /// <summary>Plays an animation by name on track 0; false when the data has none of that name.</summary>
    public bool SetAnimation(int track, string name, bool loop)
    {
        var a = skeleton?.data.FindAnimation(name);
        if (a is null || AnimationState is null) return false;
        AnimationState.SetAnimation(track, a, loop);
        AnimationState.Apply(skeleton!);
        skeleton!.UpdateWorldTransform();
        return true;
    }

    protected override void OnEnable() { if (!s_Live.Contains(this)) s_Live.Add(this); }
    protected override void OnDisable() => s_Live.Remove(this);
    protected override void OnDestroy() => s_Live.Remove(this);

    protected override void Update()
    {
        if (skeleton is null || AnimationState is null) return;
        AnimationState.Update(Time.deltaTime * timeScale);
        AnimationState.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>The corners of every drawn attachment in world space, with its slot, in draw order.</summary>
    public IEnumerable<(Slot slot, Vector3[] corners)> WorldQuads()
    {
        if (skeleton is null) yield break;
        var m = transform.localToWorldMatrix;
        foreach (var slot in skeleton.slots)
        {
            if (slot.attachment is not { } att) continue;
            var local = att.LocalCorners();
            var w = new Vector3[4];
            for (int i = 0; i < 4; i++)
            {
                var p = slot.bone.LocalToWorld(local[i]);
                w[i] = m.MultiplyPoint3x4(new Vector3(p.x, p.y, 0));
            }
            yield return (slot, w);
        }
    }

    /// <summary>
    /// The live skeletons that a camera draws (the deepest camera that sees its layer), in draw order: by
    /// that camera's depth, then sorting order, as the canvases of the camera sort.
    /// </summary>
    internal static List<(SkeletonAnimation sa, Camera cam)> DrawQueue()
    {
        // Reused every frame: drawing allocates nothing.
        var queue = s_Queue;
        queue.Clear();
        if (s_Live.Count == 0) return queue;
        var cameras = Camera.allCameras;
        foreach (var sa in s_Live)
        {
            if (!sa || !sa.isActiveAndEnabled || sa.skeleton is null) continue;
            Camera? cam = null;
            foreach (var c in cameras)
                if ((c.cullingMask & (1 << sa.gameObject.layer)) != 0 && (cam is null || c.depth > cam.depth)) cam = c;
            if (cam is null) continue;
            // Insertion keeps equal keys in the order the skeletons were enabled in (a stable sort).
            int at = queue.Count;
            while (at > 0 && (queue[at - 1].cam.depth > cam.depth || (queue[at - 1].cam.depth == cam.depth && queue[at - 1].sa.sortingOrder > sa.sortingOrder))) at--;
            queue.Insert(at, (sa, cam));
        }
        return queue;
    }

    static readonly List<(SkeletonAnimation sa, Camera cam)> s_Queue = new();

    static readonly int[] s_QuadIndices = { 0, 1, 2, 2, 3, 0 };
    string? m_BatchName;

    internal static void Draw(IPlatformBackend backend, SkeletonAnimation sa, Camera cam)
    {
        if (!sa || !sa.isActiveAndEnabled || sa.skeleton is null) return;
        foreach (var (slot, corners) in sa.WorldQuads())
        {
            var att = slot.attachment!;
            var b = s_Batch;
            b.Reset();
            b.texture = att.region.page.texture;
            b.material = Material.defaultUIMaterial;
            b.canvasName = sa.m_BatchName ??= "skeleton:" + sa.name;
            b.sortingOrder = sa.sortingOrder;
            b.EnsureVertexCapacity(4);
            b.EnsureIndexCapacity(6);
            var uvs = att.UVs();
            var col = slot.color * att.color;
            var c32 = (Color32)col;
            for (int i = 0; i < 4; i++)
            {
                var sp = cam.WorldToScreenPoint(corners[i]);
                b.positions[i] = new Vector2(sp.x, sp.y);
                b.uvs[i] = uvs[i];
                b.colors[i] = c32;
            }
            for (int i = 0; i < 6; i++) b.indices[i] = s_QuadIndices[i];
            b.vertexCount = 4; b.indexCount = 6;
            try { backend.DrawBatch(b); } catch (Exception e) { Debug.LogException(e, sa); }
        }
    }

    internal static void ResetAll() => s_Live.Clear();
}
