using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The sample logic's window road: a window template found by name through the resource manager, shown
/// on a UI layer, and released (instance and module reference) when the player closes it.
/// </summary>
public static class HallWindows
{
    public const string LoginWindow = "LoginWindow";

    static ResLoader? s_Loader;
    static GameObject? s_Window;

    public static bool IsOpen => s_Window != null;
    public static GameObject? Window => s_Window;

    /// <summary>Opens the sample window on <paramref name="layer"/>; does nothing while it is open or loading.</summary>
    public static void OpenLogin(Transform layer)
    {
        if (s_Loader != null) return;
        var rm = ResourceManager.instance;
        if (rm == null)
        {
            Debug.LogWarning("<Hall> no resource manager: the window cannot load");
            return;
        }
        s_Loader = rm.CreateLoader(AssetType.Prefab, LoginWindow, LoginWindow, o =>
        {
            if (o is not GameObject go)
            {
                Debug.LogError("<Hall> window " + LoginWindow + " did not load");
                Close();
                return;
            }
            s_Window = go;
            go.transform.SetParent(layer, false);
            foreach (var b in go.GetComponentsInChildren<Button>(true)) b.onClick.AddListener(Close);
        });
    }

    /// <summary>Closes the window: its instance goes and its bundles are released by its module.</summary>
    public static void Close()
    {
        var loader = s_Loader;
        s_Loader = null;
        s_Window = null;
        loader?.Clear();
    }
}
