namespace Platform.EventSystems;

/// <summary>Base of the UI components: lifecycle plus the rect transform, hierarchy and canvas group notifications.</summary>
public abstract class UIBehaviour : MonoBehaviour, IRectTransformListener
{
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnBeforeTransformParentChanged() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnDidApplyAnimationProperties() { }
    protected virtual void OnCanvasGroupChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }

    internal void CallCanvasGroupChanged() { try { OnCanvasGroupChanged(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallCanvasHierarchyChanged() { try { OnCanvasHierarchyChanged(); } catch (Exception e) { Debug.LogException(e, this); } }

    void IRectTransformListener.OnRectDimensionsChanged() { if (m_Awoken) OnRectTransformDimensionsChange(); }
    void IRectTransformListener.OnRectParentChanged() { if (m_Awoken) OnTransformParentChanged(); }
    void IRectTransformListener.OnRectChildrenChanged() { if (m_Awoken) OnTransformChildrenChanged(); }

    static UIBehaviour()
    {
        CanvasGroup.GroupChanged += t => Broadcast(t, static b => b.CallCanvasGroupChanged());
        Canvas.HierarchyChanged += t => Broadcast(t, static b => b.CallCanvasHierarchyChanged());
    }

    static void Broadcast(Transform t, Action<UIBehaviour> a)
    {
        var comps = t.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UIBehaviour b && b.isActiveAndEnabled) a(b);
        for (int i = 0; i < t.childCount; i++) Broadcast(t.GetChild(i), a);
    }
}
