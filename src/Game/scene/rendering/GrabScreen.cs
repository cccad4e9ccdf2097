using Platform;
using Platform.Rendering;

/// <summary>Copies each camera's picture, taken after the transparent objects, into the global texture "_GrabTex" at the design size.</summary>
public sealed class GrabScreen : ScriptableRendererFeature
{
    public CustomRenderPass? m_ScriptablePass;

    public override void Create()
    {
        m_ScriptablePass = new CustomRenderPass { renderPassEvent = RenderPassEvent.AfterRenderingTransparents };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_ScriptablePass is not null) renderer.EnqueuePass(m_ScriptablePass);
    }

    public sealed class CustomRenderPass : ScriptableRenderPass
    {
        public static readonly string rt_name = "_GrabTex";
        public static readonly int rt_ID = Shader.PropertyToID(rt_name);
        ScriptableRenderer? m_Renderer;

        public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
        {
            m_Renderer = renderingData.cameraData.renderer;
            var adjust = CameraAdjust.Instance;
            cmd.GetTemporaryRT(rt_ID, new RenderTextureDescriptor(adjust.designWidth, adjust.designHeight, RenderTextureFormat.DefaultHDR, 0));
            ConfigureTarget(new RenderTargetIdentifier(rt_ID));
            ConfigureClear(ClearFlag.Color, new Color(0, 0, 0, 1));
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var renderer = m_Renderer ?? renderingData.cameraData.renderer;
            var cmd = CommandBufferPool.Get("BlitPass");
            cmd.Blit(renderer.cameraColorTarget, new RenderTargetIdentifier(rt_ID));
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            // Freed, not handed back to the pool.
            cmd.Release();
        }

        public override void OnCameraCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(rt_ID);
    }
}

/// <summary>Draws shell fur: the fur shaders' "UniversalFur" pass once per shell with a rising "_FurCount".</summary>
public sealed class RenderFeatureFur : ScriptableRendererFeature
{
    public RenderPassEvent m_Event = RenderPassEvent.AfterRenderingTransparents;
    public LayerMask m_LayerMask = -1;
    public uint m_nRenderingLayerMask = uint.MaxValue;
    public int m_nMinQueue;
    public int m_nMaxQueue = 5000;
    public int m_nFurCount;
    public CustomRenderPass? m_ScriptablePass;

    public override void Create()
    {
        m_ScriptablePass = new CustomRenderPass(m_nFurCount, m_Event, new FilteringSettings(new RenderQueueRange(m_nMinQueue, m_nMaxQueue), m_LayerMask, m_nRenderingLayerMask, 0));
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_ScriptablePass is not null) renderer.EnqueuePass(m_ScriptablePass);
    }

    public sealed class CustomRenderPass : ScriptableRenderPass
    {
        static readonly ShaderTagId s_Tag = new("UniversalFur");
        static readonly int s_FurCount = Shader.PropertyToID("_FurCount");
        public int m_nFurCount;
        public FilteringSettings m_Filter;

        public CustomRenderPass(int furCount, RenderPassEvent evt, FilteringSettings filter)
        {
            m_nFurCount = furCount;
            renderPassEvent = evt;
            m_Filter = filter;
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get("Fur Pass");
            var drawing = CreateDrawingSettings(s_Tag, ref renderingData, SortingCriteria.CommonOpaque);
            int count = m_nFurCount;
            for (int i = 0; i < count; i++)
            {
                cmd.Clear();
                cmd.SetGlobalFloat(s_FurCount, i);
                context.ExecuteCommandBuffer(cmd);
                context.DrawRenderers(renderingData.cullResults, ref drawing, ref m_Filter);
            }
            cmd.Clear();
            CommandBufferPool.Release(cmd);
        }
    }
}
