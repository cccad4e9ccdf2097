namespace Platform;

/// <summary>Filters raycasts at a screen point for the object it sits on (and its children).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}

/// <summary>Alpha, interactability and raycast blocking for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    float m_Alpha = 1f;
    bool m_Interactable = true, m_BlocksRaycasts = true, m_IgnoreParentGroups;

    public float alpha { get => m_Alpha; set { value = Mathf.Clamp01(value); if (m_Alpha == value) return; m_Alpha = value; Changed(); } }
    public bool interactable { get => m_Interactable; set { if (m_Interactable == value) return; m_Interactable = value; Changed(); } }
    public bool blocksRaycasts { get => m_BlocksRaycasts; set { if (m_BlocksRaycasts == value) return; m_BlocksRaycasts = value; Changed(); } }
    public bool ignoreParentGroups { get => m_IgnoreParentGroups; set { if (m_IgnoreParentGroups == value) return; m_IgnoreParentGroups = value; Changed(); } }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    internal override void EngineOnEnable() => Changed();
    internal override void EngineOnDisable() => Changed();

    internal static event Action<Transform>? GroupChanged;

    void Changed()
    {
        UI.DrawOrder.Changed();
        if (m_GameObject is not null) GroupChanged?.Invoke(transform);
    }

    /// <summary>Product of the alphas of the enabled groups from <paramref name="t"/> up (stopping at one that ignores its parents).</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.m_Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) { a *= g.m_Alpha; if (g.m_IgnoreParentGroups) stop = true; }
            if (stop) break;
        }
        return a;
    }
}
