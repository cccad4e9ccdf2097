namespace Platform.Rendering;

/// <summary>Points of a camera's frame where renderer-feature passes run.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0, BeforeRenderingShadows = 50, AfterRenderingShadows = 100, BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200, BeforeRenderingOpaques = 250, AfterRenderingOpaques = 300, BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400, BeforeRenderingTransparents = 450, AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550, AfterRenderingPostProcessing = 600, AfterRendering = 1000,
}

[Flags] public enum ClearFlag { None = 0, Color = 1, Depth = 2, All = 3 }
public enum BuiltinRenderTextureType { None = 0, CurrentActive = 1, CameraTarget = 2 }

/// <summary>A draw target: a render texture, a temporary texture by property id, or the camera's colour target.</summary>
public readonly struct RenderTargetIdentifier
{
    internal readonly RenderTexture? texture;
    internal readonly int nameId;
    internal readonly BuiltinRenderTextureType builtin;
    public RenderTargetIdentifier(RenderTexture t) { texture = t; nameId = 0; builtin = BuiltinRenderTextureType.None; }
    public RenderTargetIdentifier(int id) { texture = null; nameId = id; builtin = BuiltinRenderTextureType.None; }
    public RenderTargetIdentifier(string name) : this(Shader.PropertyToID(name)) { }
    public RenderTargetIdentifier(BuiltinRenderTextureType b) { texture = null; nameId = 0; builtin = b; }
    public static implicit operator RenderTargetIdentifier(RenderTexture t) => new(t);
    public static implicit operator RenderTargetIdentifier(int id) => new(id);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType b) => new(b);
    internal bool IsEmpty => texture is null && nameId == 0 && builtin == BuiltinRenderTextureType.None;
}

/// <summary>A temporary target named by a shader property.</summary>
public struct RenderTargetHandle
{
    public int id { get; private set; }
    public void Init(string name) => id = Shader.PropertyToID(name);
    public readonly RenderTargetIdentifier Identifier() => new(id);
}

public struct RenderTextureDescriptor
{
    public int width, height, depthBufferBits, msaaSamples;
    public RenderTextureFormat colorFormat;
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default, int depthBufferBits = 0)
    { this.width = width; this.height = height; colorFormat = format; this.depthBufferBits = depthBufferBits; msaaSamples = 1; }
}

public readonly record struct ShaderTagId(string name)
{
    public static readonly ShaderTagId none = new("");
}

public struct RenderQueueRange
{
    public int lowerBound, upperBound;
    public RenderQueueRange(int lower, int upper) { lowerBound = lower; upperBound = upper; }
    public static RenderQueueRange all => new(0, 5000);
    public static RenderQueueRange opaque => new(0, 2500);
    public static RenderQueueRange transparent => new(2501, 5000);
}

[Flags]
public enum SortingCriteria
{
    None = 0, SortingLayer = 1, RenderQueue = 2, BackToFront = 4, QuantizedFrontToBack = 8, OptimizeStateChanges = 16,
    CanvasOrder = 32, RendererPriority = 64,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

public struct SortingSettings
{
    public Camera? camera;
    public SortingCriteria criteria;
    public SortingSettings(Camera camera) { this.camera = camera; criteria = SortingCriteria.CommonOpaque; }
}

public struct DrawingSettings
{
    public ShaderTagId shaderTag;
    public SortingSettings sortingSettings;
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public bool enableInstancing, enableDynamicBatching;
    public DrawingSettings(ShaderTagId tag, SortingSettings sorting) { shaderTag = tag; sortingSettings = sorting; overrideMaterial = null; overrideMaterialPassIndex = 0; enableInstancing = false; enableDynamicBatching = false; }
}

public struct FilteringSettings
{
    public RenderQueueRange renderQueueRange;
    public int layerMask;
    public uint renderingLayerMask;
    public bool excludeMotionVectorObjects;
    public FilteringSettings(RenderQueueRange range, int layerMask = -1, uint renderingLayerMask = uint.MaxValue, int excludeMotionVectorObjects = 0)
    { renderQueueRange = range; this.layerMask = layerMask; this.renderingLayerMask = renderingLayerMask; this.excludeMotionVectorObjects = excludeMotionVectorObjects != 0; }
}

/// <summary>The renderers a camera sees this frame.</summary>
public struct CullingResults
{
    internal List<Renderer>? visible;
}

public struct CameraData
{
    public Camera camera;
    public ScriptableRenderer renderer;
    public RenderTextureDescriptor cameraTargetDescriptor;
}

public struct RenderingData
{
    public CameraData cameraData;
    public CullingResults cullResults;
}

/// <summary>Recorded drawing commands, run in order by <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>.</summary>
public sealed class CommandBuffer
{
    internal readonly List<Action> m_Commands = new();
    public string name { get; set; } = "";
    public int sizeInBytes => m_Commands.Count;
    public CommandBuffer() { }
    internal bool m_Released;

    public void Clear() => m_Commands.Clear();
    /// <summary>Frees the buffer; one taken from the pool is not given back to it.</summary>
    public void Release()
    {
        m_Commands.Clear();
        if (m_Out) { m_Out = false; CommandBufferPool.Freed(); }
        m_Released = true;
    }
    internal bool m_Out;

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) => Blit(source, dest, null, -1);
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat, int pass = -1)
        => m_Commands.Add(() =>
        {
            var src = SceneRenderer.Resolve(source);
            var dst = SceneRenderer.Resolve(dest);
            if (src is null) { Debug.LogWarning("Blit: the source target does not exist"); return; }
            Graphics.Blit(src, dst, mat, pass);
        });
    public void SetGlobalFloat(string n, float v) => SetGlobalFloat(Shader.PropertyToID(n), v);
    public void SetGlobalFloat(int id, float v) => m_Commands.Add(() => Shader.SetGlobalFloat(id, v));
    public void SetGlobalVector(int id, Vector4 v) => m_Commands.Add(() => Shader.SetGlobalVector(id, v));
    public void SetGlobalTexture(int id, RenderTargetIdentifier t) => m_Commands.Add(() => Shader.SetGlobalTexture(id, SceneRenderer.Resolve(t)));
    public void GetTemporaryRT(int id, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default)
        => GetTemporaryRT(id, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);
    public void GetTemporaryRT(int id, RenderTextureDescriptor desc, FilterMode filter = FilterMode.Point)
        => m_Commands.Add(() => SceneRenderer.GetTemporaryTarget(id, desc, filter));
    public void ReleaseTemporaryRT(int id) => m_Commands.Add(() => SceneRenderer.ReleaseTemporaryTarget(id));
    public void SetRenderTarget(RenderTargetIdentifier t) => m_Commands.Add(() => SceneRenderer.SetTarget(SceneRenderer.Resolve(t)));
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
        => m_Commands.Add(() => EngineLoop.Current?.Backend.ClearRenderTarget(clearColor, clearDepth, backgroundColor));
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submesh = 0, int pass = -1)
        => m_Commands.Add(() => SceneRenderer.DrawMeshNow(mesh, matrix, material, pass, null));
}

/// <summary>The pipeline's pool of command buffers.</summary>
public static class CommandBufferPool
{
    static readonly Stack<CommandBuffer> s_Free = new();
    /// <summary>Buffers taken and neither handed back nor freed.</summary>
    public static int CountOut { get; private set; }
    public static CommandBuffer Get(string name = "")
    {
        var cb = s_Free.Count > 0 ? s_Free.Pop() : new CommandBuffer();
        cb.name = name; cb.m_Released = false; cb.m_Out = true; cb.Clear();
        CountOut++;
        return cb;
    }
    public static void Release(CommandBuffer cb)
    {
        if (cb is null || !cb.m_Out) return;
        cb.Clear();
        cb.m_Out = false;
        CountOut--;
        s_Free.Push(cb);
    }
    internal static void Freed() => CountOut--;
    /// <summary>Buffers taken and neither released to the pool nor freed.</summary>
    internal static void Reset() { s_Free.Clear(); CountOut = 0; }
}

/// <summary>Runs command buffers and draws renderers for the camera being rendered.</summary>
public struct ScriptableRenderContext
{
    public readonly void ExecuteCommandBuffer(CommandBuffer cb)
    {
        foreach (var c in cb.m_Commands.ToArray())
        {
            try { c(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public readonly void DrawRenderers(CullingResults cull, ref DrawingSettings drawing, ref FilteringSettings filtering)
        => SceneRenderer.DrawRenderers(cull, drawing, filtering);

    public readonly void Submit() { }
}

/// <summary>A pass a renderer feature enqueues for a camera.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;
    internal RenderTargetIdentifier m_Target;
    internal ClearFlag m_ClearFlag;
    internal Color m_ClearColor;
    public RenderTargetIdentifier colorAttachment => m_Target;

    public void ConfigureTarget(RenderTargetIdentifier target) => m_Target = target;
    public void ConfigureClear(ClearFlag flag, Color color) { m_ClearFlag = flag; m_ClearColor = color; }
    internal void ResetTarget() { m_Target = default; m_ClearFlag = ClearFlag.None; m_ClearColor = default; }

    public virtual void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData) { }
    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);
    public virtual void OnCameraCleanup(CommandBuffer cmd) { }

    public DrawingSettings CreateDrawingSettings(ShaderTagId tag, ref RenderingData data, SortingCriteria criteria)
        => new(tag, new SortingSettings(data.cameraData.camera) { criteria = criteria });
}

/// <summary>A feature of a renderer: builds its pass once and enqueues it for each camera.</summary>
public abstract class ScriptableRendererFeature
{
    public string name { get; set; } = "";
    public bool isActive { get; private set; } = true;
    internal bool m_Created;
    public void SetActive(bool active) => isActive = active;
    public abstract void Create();
    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}

/// <summary>The renderer of one entry of the pipeline's list: its features and the passes queued for the current camera.</summary>
public sealed class ScriptableRenderer
{
    internal readonly ScriptableRendererData m_Data;
    internal readonly List<ScriptableRenderPass> m_Queue = new();
    internal RenderTexture? m_ColorTarget;
    internal ScriptableRenderer(ScriptableRendererData data) => m_Data = data;

    public void EnqueuePass(ScriptableRenderPass pass) { if (pass is not null) m_Queue.Add(pass); }
    public RenderTargetIdentifier cameraColorTarget => new(BuiltinRenderTextureType.CameraTarget);
    public RenderTargetIdentifier cameraColorTargetHandle => cameraColorTarget;
}

public sealed class ScriptableRendererData
{
    public readonly List<ScriptableRendererFeature> rendererFeatures = new();
    internal ScriptableRenderer? m_Renderer;
    internal ScriptableRenderer Renderer => m_Renderer ??= new ScriptableRenderer(this);
}

/// <summary>The pipeline's settings: the list of renderers cameras choose from by index.</summary>
public sealed class UniversalRenderPipelineAsset
{
    public readonly List<ScriptableRendererData> rendererDataList = new();
    public int defaultRendererIndex { get; set; }
}

public static class GraphicsSettings
{
    /// <summary>The active pipeline; none means cameras draw without renderer features.</summary>
    public static UniversalRenderPipelineAsset? renderPipelineAsset { get; set; }
}

/// <summary>Per-camera pipeline data: which renderer of the pipeline's list draws the camera.</summary>
public sealed class UniversalAdditionalCameraData : Component
{
    public int rendererIndex { get; private set; } = -1;
    public void SetRenderer(int index) => rendererIndex = index;
}

public static class CameraExtensions
{
    /// <summary>The camera's pipeline data, added when missing.</summary>
    public static UniversalAdditionalCameraData GetUniversalAdditionalCameraData(this Camera camera)
        => camera.GetComponent<UniversalAdditionalCameraData>() ?? camera.gameObject.AddComponent<UniversalAdditionalCameraData>();
}
