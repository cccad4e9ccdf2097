namespace Platform;

/// <summary>Puts the asset side of the engine (bundles, pools, built-in resources) back to its first state.</summary>
internal static class AssetState
{
    static readonly List<Action> s_Resets = new();

    /// <summary>Adds a reset step; asset kinds with static state register one from their static constructor.</summary>
    internal static void OnReset(Action reset) { lock (s_Resets) s_Resets.Add(reset); }

    internal static void Reset()
    {
        RenderTexture.ResetPool();
        Shader.ResetGlobals();
        Rendering.SceneRenderer.Reset();
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var r in resets)
        {
            try { r(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
