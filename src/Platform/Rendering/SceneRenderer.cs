using System.Reflection;

namespace Platform.Rendering;

/// <summary>
/// Draws the scene's cameras before the UI, by depth: clear, renderer-feature passes at their points,
/// opaque objects front to back, transparent objects back to front, then the camera's image callbacks
/// (OnRenderImage) in component order. A camera with callbacks or feature passes draws into a temporary
/// colour target that is copied to its own target at the end.
/// </summary>
public static class SceneRenderer
{
    struct DrawItem
    {
        public Renderer renderer;
        public Mesh mesh;
        public Material material;
        public ShaderPass? pass;
        public int queue;
        public float distance;
        public int order;
        public Matrix4x4 model;
    }

    static readonly List<Camera> s_Cameras = new();
    static readonly List<DrawItem> s_Items = new();
    static readonly Dictionary<int, RenderTexture> s_TempTargets = new();
    static int s_Nesting;
    static bool s_InScenePass;

    static Camera? s_Camera;
    static RenderTexture? s_CameraColor;
    static Rect s_CameraViewport;
    static RenderTexture? s_Target;
    static Rect s_TargetViewport;
    static List<Renderer>? s_Visible;
    static RenderTexture? s_EffectDest;
    static bool s_EffectDestWritten, s_InEffect;

    static readonly int s_TimeId = Shader.PropertyToID("_Time");
    static readonly int s_ScreenParamsId = Shader.PropertyToID("_ScreenParams");
    static readonly int s_CameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");

    public static int LastFrameCameras { get; private set; }
    public static int LastFrameDraws { get; private set; }

    /// <summary>The pass a shader without GLSL programs draws with: texture times colour, alpha blended.</summary>
    internal static readonly ShaderPass DefaultPass = new() { Blend = ShaderBlend.Alpha };

    static IPlatformBackend? Backend => EngineLoop.Current?.Backend;

    static readonly Predicate<Camera> s_NotDrawing = c => !c || !c.isActiveAndEnabled;
    static readonly Comparison<Camera> s_ByDepth = (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.m_EnableOrder.CompareTo(b.m_EnableOrder);

    public static void Render()
    {
        var backend = Backend;
        if (backend is null) return;
        LastFrameCameras = 0; LastFrameDraws = 0;
        s_Cameras.Clear();
        // The enabled cameras, copied: a camera's callbacks may enable or disable cameras while they render.
        Camera.CopyEnabled(s_Cameras);
        s_Cameras.RemoveAll(s_NotDrawing);
        s_Cameras.Sort(s_ByDepth);
        s_InScenePass = true;
        try
        {
            for (int i = 0; i < s_Cameras.Count; i++)
            {
                var cam = s_Cameras[i];
                if (!cam || !cam.isActiveAndEnabled) continue;
                try { RenderCamera(cam, cam.m_ReplacementShader, cam.m_ReplacementTag, backend); }
                catch (Exception e) { Debug.LogException(e, cam); }
            }
        }
        finally
        {
            s_InScenePass = false;
            backend.EndSceneRendering();
            RenderTexture.active = null;
            RenderTexture.CollectUnusedTemporaries();
        }
    }

    /// <summary>A render asked for by code (Camera.Render); restores what was being drawn before it.</summary>
    internal static void RenderNow(Camera cam, Shader? replacement, string? tag)
    {
        var backend = Backend;
        if (backend is null || cam is null || !cam) return;
        var (pc, pColor, pView, pTarget, pTv, pVis) = (s_Camera, s_CameraColor, s_CameraViewport, s_Target, s_TargetViewport, s_Visible);
        try { RenderCamera(cam, replacement, tag, backend); }
        finally
        {
            (s_Camera, s_CameraColor, s_CameraViewport, s_Visible) = (pc, pColor, pView, pVis);
            if (s_Nesting == 0 && !s_InScenePass) backend.EndSceneRendering();
            else if (pc is not null) { SetTargetRaw(pTarget, pTv); SetCameraMatrices(pc); }
        }
    }

    static void RenderCamera(Camera cam, Shader? replacement, string? tag, IPlatformBackend backend)
    {
        s_Nesting++;
        var previousCurrent = Camera.current;
        Camera.current = cam;
        // Lists kept per render depth (a camera's callback may render another camera), cleared for reuse.
        var scratch = ScratchAt(s_Nesting);
        var temps = scratch.Temps; // emptied in the finally below
        List<ScriptableRenderPass>? passes = null;
        try
        {
            Callbacks.Invoke(cam, Callbacks.PreCull, scratch.Behaviours);
            var effects = Callbacks.Effects(cam, scratch.Behaviours, scratch.Effects);
            Callbacks.Invoke(cam, Callbacks.PreRender, scratch.Behaviours);

            var visible = scratch.Visible;
            visible.Clear();
            Cull(cam, visible);
            var rendering = new RenderingData { cameraData = new CameraData { camera = cam }, cullResults = new CullingResults { visible = visible } };

            // Renderer features only for the pipeline's own renders, not replacement renders.
            ScriptableRenderer? renderer = replacement is null ? RendererFor(cam) : null;
            if (renderer is not null)
            {
                renderer.m_Queue.Clear();
                rendering.cameraData.renderer = renderer;
                foreach (var f in renderer.m_Data.rendererFeatures.ToArray())
                {
                    if (f is null || !f.isActive) continue;
                    try
                    {
                        if (!f.m_Created) { f.m_Created = true; f.Create(); }
                        f.AddRenderPasses(renderer, ref rendering);
                    }
                    catch (Exception e) { Debug.LogException(e); }
                }
                passes = renderer.m_Queue.OrderBy(p => (int)p.renderPassEvent).ToList();
            }

            var final = cam.targetTexture;
            var finalViewport = cam.pixelRect;
            int pw = Math.Max(1, (int)finalViewport.width), ph = Math.Max(1, (int)finalViewport.height);
            bool intermediate = effects.Count > 0 || passes is { Count: > 0 };
            RenderTexture? color = final;
            Rect viewport = finalViewport;
            if (intermediate)
            {
                color = RenderTexture.GetTemporary(pw, ph, 24, cam.allowHDR ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default);
                color.name = "_CameraColorTexture";
                temps.Add(color);
                viewport = new Rect(0, 0, pw, ph);
            }
            rendering.cameraData.cameraTargetDescriptor = new RenderTextureDescriptor(pw, ph, color?.format ?? RenderTextureFormat.Default, 24);
            if (renderer is not null) renderer.m_ColorTarget = color;

            s_Camera = cam; s_CameraColor = color; s_CameraViewport = viewport; s_Visible = visible;
            float t = Time.timeSinceLevelLoad;
            Shader.SetGlobalVector(s_TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
            Shader.SetGlobalVector(s_ScreenParamsId, new Vector4(pw, ph, 1f + 1f / pw, 1f + 1f / ph));
            Shader.SetGlobalVector(s_CameraPosId, cam.transform.position);
            SetTargetRaw(color, viewport);
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor: backend.ClearRenderTarget(true, true, cam.backgroundColor); break;
                case CameraClearFlags.Depth: backend.ClearRenderTarget(intermediate, true, new Color(0, 0, 0, 0)); break;
                default: if (intermediate) backend.ClearRenderTarget(true, true, new Color(0, 0, 0, 0)); break;
            }
            SetCameraMatrices(cam);
            LastFrameCameras++;

            BuildItems(cam, visible, replacement, tag);
            int next = 0;
            next = RunPasses(passes, next, (int)RenderPassEvent.AfterRenderingOpaques, ref rendering);
            DrawRange(cam, opaque: true);
            next = RunPasses(passes, next, (int)RenderPassEvent.AfterRenderingTransparents, ref rendering);
            DrawRange(cam, opaque: false);
            RunPasses(passes, next, int.MaxValue, ref rendering);

            if (intermediate)
            {
                var src = color!;
                for (int i = 0; i < effects.Count; i++)
                {
                    bool last = i == effects.Count - 1;
                    RenderTexture? dst = last ? final : RenderTexture.GetTemporary(pw, ph, 0, src.format);
                    if (!last) temps.Add(dst!);
                    s_CameraViewport = last ? finalViewport : new Rect(0, 0, pw, ph);
                    SetTargetRaw(dst, s_CameraViewport);
                    var (b, m) = effects[i];
                    s_EffectDest = dst; s_EffectDestWritten = false; s_InEffect = true;
                    try { m.Invoke(b, new object?[] { src, dst }); }
                    catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); }
                    finally { s_InEffect = false; }
                    // A callback that draws nothing into its destination leaves the picture as it was.
                    if (!s_EffectDestWritten) Graphics.Blit(src, dst);
                    src = dst!;
                }
                if (effects.Count == 0) { s_CameraViewport = finalViewport; Graphics.Blit(color!, final); }
            }
            Callbacks.Invoke(cam, Callbacks.PostRender, scratch.Behaviours);
        }
        finally
        {
            if (passes is not null)
                foreach (var p in passes)
                {
                    var cmd = CommandBufferPool.Get();
                    try { p.OnCameraCleanup(cmd); new ScriptableRenderContext().ExecuteCommandBuffer(cmd); }
                    catch (Exception e) { Debug.LogException(e); }
                    CommandBufferPool.Release(cmd);
                }
            foreach (var id in s_TempTargets.Keys.ToArray()) ReleaseTemporaryTarget(id);
            foreach (var t in temps) RenderTexture.ReleaseTemporary(t);
            temps.Clear();
            Camera.current = previousCurrent;
            s_Nesting--;
        }
    }

    sealed class Scratch
    {
        public readonly List<RenderTexture> Temps = new(2);
        public readonly List<Renderer> Visible = new();
        public readonly List<MonoBehaviour> Behaviours = new();
        public readonly List<(MonoBehaviour, MethodInfo)> Effects = new();
    }

    static readonly List<Scratch> s_Scratch = new();

    static Scratch ScratchAt(int depth)
    {
        while (s_Scratch.Count < depth) s_Scratch.Add(new Scratch());
        return s_Scratch[depth - 1];
    }

    static ScriptableRenderer? RendererFor(Camera cam)
    {
        var asset = GraphicsSettings.renderPipelineAsset;
        if (asset is null || asset.rendererDataList.Count == 0) return null;
        var data = cam.GetComponent<UniversalAdditionalCameraData>();
        int index = data is not null && data.rendererIndex >= 0 ? data.rendererIndex : asset.defaultRendererIndex;
        if ((uint)index >= (uint)asset.rendererDataList.Count) index = asset.defaultRendererIndex;
        if ((uint)index >= (uint)asset.rendererDataList.Count) return null;
        return asset.rendererDataList[index]?.Renderer;
    }

    static int RunPasses(List<ScriptableRenderPass>? passes, int from, int before, ref RenderingData rendering)
    {
        if (passes is null) return from;
        var ctx = new ScriptableRenderContext();
        int i = from;
        for (; i < passes.Count && (int)passes[i].renderPassEvent < before; i++)
        {
            var p = passes[i];
            p.ResetTarget();
            var cmd = CommandBufferPool.Get();
            try
            {
                p.OnCameraSetup(cmd, ref rendering);
                ctx.ExecuteCommandBuffer(cmd);
                if (!p.m_Target.IsEmpty)
                {
                    SetTarget(Resolve(p.m_Target));
                    if (p.m_ClearFlag != ClearFlag.None)
                        Backend?.ClearRenderTarget((p.m_ClearFlag & ClearFlag.Color) != 0, (p.m_ClearFlag & ClearFlag.Depth) != 0, p.m_ClearColor);
                }
                SetCameraMatrices(s_Camera!);
                p.Execute(ctx, ref rendering);
            }
            catch (Exception e) { Debug.LogException(e); }
            finally
            {
                CommandBufferPool.Release(cmd);
                SetTargetRaw(s_CameraColor, s_CameraViewport);
                SetCameraMatrices(s_Camera!);
            }
        }
        return i;
    }

    static void Cull(Camera cam, List<Renderer> visible)
    {
        int mask = cam.cullingMask;
        foreach (var r in Renderer.Enabled)
        {
            if (!r || !r.isActiveAndEnabled || r.forceRenderingOff) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || !mesh || mesh.vertexCount == 0) continue;
            visible.Add(r);
        }
    }

    static bool IsForwardPass(ShaderPass p) => p.LightMode is "" or "UniversalForward" or "SRPDefaultUnlit";

    static void BuildItems(Camera cam, List<Renderer> visible, Shader? replacement, string? tag)
    {
        s_Items.Clear();
        var camPos = cam.transform.position;
        int order = 0;
        foreach (var r in visible)
        {
            var mesh = r.DrawnMesh!;
            var model = r.transform.localToWorldMatrix;
            float dist = (model.MultiplyPoint3x4(mesh.bounds.center) - camPos).sqrMagnitude;
            foreach (var m in r.MaterialSpan)
            {
                if (m is null || !m) continue;
                SubShader? sub;
                int queue = m.renderQueue;
                if (replacement is not null)
                {
                    sub = string.IsNullOrEmpty(tag) ? replacement.SubShaders.FirstOrDefault() : replacement.FindSubShader(tag, m.shader.GetTag(tag));
                    if (sub is null) continue;
                    if (sub.Tags.TryGetValue("Queue", out var q)) queue = Shader.QueueValue(q);
                }
                else sub = m.shader.SubShaders.Count > 0 ? m.shader.SubShaders[0] : null;
                if (sub is null || sub.Passes.Count == 0)
                {
                    s_Items.Add(new DrawItem { renderer = r, mesh = mesh, material = m, pass = DefaultPass, queue = queue, distance = dist, order = order++, model = model });
                    continue;
                }
                foreach (var p in sub.Passes)
                    if (IsForwardPass(p))
                        s_Items.Add(new DrawItem { renderer = r, mesh = mesh, material = m, pass = p, queue = queue, distance = dist, order = order++, model = model });
            }
        }
    }

    static readonly List<DrawItem> s_Range = new();

    static void DrawRange(Camera cam, bool opaque)
    {
        s_Range.Clear();
        foreach (var it in s_Items) if ((it.queue <= 2500) == opaque) s_Range.Add(it);
        SortItems(s_Range, backToFront: !opaque);
        for (int i = 0; i < s_Range.Count; i++) Draw(s_Range[i]);
    }

    static readonly Comparison<DrawItem> s_FrontToBack = (a, b) => Compare(a, b, backToFront: false);
    static readonly Comparison<DrawItem> s_BackToFront = (a, b) => Compare(a, b, backToFront: true);

    static int Compare(in DrawItem a, in DrawItem b, bool backToFront)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        int d = backToFront ? b.distance.CompareTo(a.distance) : a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.order.CompareTo(b.order);
    }

    static void SortItems(List<DrawItem> items, bool backToFront) => items.Sort(backToFront ? s_BackToFront : s_FrontToBack);

    static void Draw(in DrawItem it)
    {
        LastFrameDraws++;
        Backend?.DrawMesh(it.mesh, it.model, it.material, it.pass, it.renderer.PropertyBlock);
    }

    internal static void DrawRenderers(CullingResults cull, DrawingSettings drawing, FilteringSettings filtering)
    {
        if (cull.visible is null || s_Camera is null) return;
        var camPos = s_Camera.transform.position;
        var items = new List<DrawItem>();
        int order = 0;
        foreach (var r in cull.visible)
        {
            if (!r || !r.isActiveAndEnabled) continue;
            if ((filtering.layerMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if ((filtering.renderingLayerMask & r.renderingLayerMask) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null) continue;
            var model = r.transform.localToWorldMatrix;
            float dist = (model.MultiplyPoint3x4(mesh.bounds.center) - camPos).sqrMagnitude;
            foreach (var m in r.MaterialSpan)
            {
                if (m is null || !m) continue;
                int q = m.renderQueue;
                if (q < filtering.renderQueueRange.lowerBound || q > filtering.renderQueueRange.upperBound) continue;
                if (drawing.overrideMaterial is { } om)
                {
                    var op = PassOf(om, drawing.overrideMaterialPassIndex);
                    items.Add(new DrawItem { renderer = r, mesh = mesh, material = om, pass = op, queue = q, distance = dist, order = order++, model = model });
                    continue;
                }
                if (m.shader.SubShaders.Count == 0) continue;
                foreach (var p in m.shader.SubShaders[0].Passes)
                    if (p.LightMode == drawing.shaderTag.name)
                        items.Add(new DrawItem { renderer = r, mesh = mesh, material = m, pass = p, queue = q, distance = dist, order = order++, model = model });
            }
        }
        SortItems(items, (drawing.sortingSettings.criteria & SortingCriteria.BackToFront) != 0);
        foreach (var it in items) Draw(it);
    }

    internal static ShaderPass PassOf(Material m, int pass)
    {
        var sub = m.shader.SubShaders.Count > 0 ? m.shader.SubShaders[0] : null;
        if (sub is null || sub.Passes.Count == 0) return DefaultPass;
        return sub.Passes[Math.Clamp(pass, 0, sub.Passes.Count - 1)];
    }

    internal static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? block)
    {
        var backend = Backend;
        if (backend is null || mesh is null || material is null) return;
        var sub = material.shader.SubShaders.Count > 0 ? material.shader.SubShaders[0] : null;
        if (sub is null || sub.Passes.Count == 0) { backend.DrawMesh(mesh, matrix, material, DefaultPass, block); return; }
        if (pass >= 0) { if (pass < sub.Passes.Count) backend.DrawMesh(mesh, matrix, material, sub.Passes[pass], block); return; }
        foreach (var p in sub.Passes) backend.DrawMesh(mesh, matrix, material, p, block);
    }

    // ---- targets ----------------------------------------------------------------------------------

    static void SetCameraMatrices(Camera cam) => Backend?.SetViewProjection(cam.worldToCameraMatrix, cam.projectionMatrix);

    static void SetTargetRaw(RenderTexture? rt, Rect viewport)
    {
        s_Target = rt; s_TargetViewport = viewport;
        Backend?.SetRenderTarget(rt, viewport);
    }

    /// <summary>Targets a texture as a whole, or (null) the window inside the current camera's viewport.</summary>
    internal static void SetTarget(RenderTexture? rt)
    {
        if (s_InEffect && ReferenceEquals(rt, s_EffectDest)) s_EffectDestWritten = true;
        var vp = rt is not null ? new Rect(0, 0, rt.width, rt.height)
            : s_Camera is not null && s_CameraColor is null ? s_CameraViewport : new Rect(0, 0, Screen.width, Screen.height);
        SetTargetRaw(rt, vp);
        RenderTexture.active = rt;
    }

    internal static RenderTexture? Resolve(RenderTargetIdentifier id)
    {
        if (id.texture is not null) return id.texture;
        if (id.builtin == BuiltinRenderTextureType.CameraTarget) return s_CameraColor;
        if (id.builtin == BuiltinRenderTextureType.CurrentActive) return RenderTexture.active;
        if (id.nameId != 0 && s_TempTargets.TryGetValue(id.nameId, out var t)) return t;
        return null;
    }

    internal static void GetTemporaryTarget(int id, RenderTextureDescriptor desc, FilterMode filter)
    {
        ReleaseTemporaryTarget(id);
        var rt = RenderTexture.GetTemporary(Math.Max(1, desc.width), Math.Max(1, desc.height), desc.depthBufferBits, desc.colorFormat);
        rt.filterMode = filter;
        rt.name = Shader.NameOfID(id) ?? "TempRT";
        s_TempTargets[id] = rt;
        Shader.SetGlobalTexture(id, rt);
    }

    internal static void ReleaseTemporaryTarget(int id)
    {
        if (!s_TempTargets.Remove(id, out var rt)) return;
        RenderTexture.ReleaseTemporary(rt);
    }

    internal static void Reset()
    {
        foreach (var id in s_TempTargets.Keys.ToArray()) ReleaseTemporaryTarget(id);
        s_Camera = null; s_CameraColor = null; s_Visible = null; s_Nesting = 0; s_InScenePass = false;
        CommandBufferPool.Reset();
    }

    /// <summary>The camera callbacks found by name on behaviours, cached per type.</summary>
    static class Callbacks
    {
        public const string PreCull = "OnPreCull", PreRender = "OnPreRender", PostRender = "OnPostRender";
        static readonly Dictionary<(Type, string), MethodInfo?> s_Cache = new();
        static readonly BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        static MethodInfo? Find(Type t, string name, Type[] args)
        {
            if (s_Cache.TryGetValue((t, name), out var m)) return m;
            m = t.GetMethod(name, Flags, null, args, null);
            s_Cache[(t, name)] = m;
            return m;
        }

        public static void Invoke(Camera cam, string name, List<MonoBehaviour> behaviours)
        {
            cam.GetComponents(behaviours);
            foreach (var b in behaviours)
            {
                if (!b.isActiveAndEnabled) continue;
                var m = Find(b.GetType(), name, Type.EmptyTypes);
                if (m is null) continue;
                try { m.Invoke(b, null); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); }
            }
        }

        static readonly Type[] s_ImageArgs = { typeof(RenderTexture), typeof(RenderTexture) };
        public static List<(MonoBehaviour, MethodInfo)> Effects(Camera cam, List<MonoBehaviour> behaviours, List<(MonoBehaviour, MethodInfo)> list)
        {
            list.Clear();
            cam.GetComponents(behaviours);
            foreach (var b in behaviours)
            {
                if (!b.isActiveAndEnabled) continue;
                var m = Find(b.GetType(), "OnRenderImage", s_ImageArgs);
                if (m is not null) list.Add((b, m));
            }
            return list;
        }
    }
}

internal static class ShaderIds
{
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
}
