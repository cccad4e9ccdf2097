using Platform;

/// <summary>Loads the object template <see cref="mz_Name"/> as its child when enabled.</summary>
public sealed class UIPrefab : MonoBehaviour
{
    public string mz_Name = "";
    public bool isLoad;
    public GameObject? m_Go;
    public ResLoader? m_Loader;

    public void SetName(string name)
    {
        if (name == mz_Name) return;
        mz_Name = name ?? "";
        isLoad = false;
    }

    protected override void OnEnable()
    {
        if (isLoad || string.IsNullOrEmpty(mz_Name)) return;
        var rm = ResourceManager.instance;
        if (rm is null) return;
        isLoad = true;
        if (m_Go is not null && m_Go) DestroyImmediate(m_Go);
        m_Go = null;
        m_Loader?.Clear();
        m_Loader = rm.CreateLoader(AssetType.Prefab, mz_Name, "UIPrefab", OnLoaded, null, "");
    }

    void OnLoaded(object? o)
    {
        if (o is not GameObject go) return;
        if (IsDestroyed) { Destroy(go); return; }
        m_Go = go;
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.zero;
    }

    protected override void OnDestroy()
    {
        if (m_Go is not null && m_Go) DestroyImmediate(m_Go);
        m_Go = null;
        m_Loader?.Clear();
        m_Loader = null;
    }
}
