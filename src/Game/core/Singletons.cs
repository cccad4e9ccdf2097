using Platform;

/// <summary>
/// A component with one shared instance: adopts the one found in the scene (renaming its object to
/// "Singleton_" + type name), or, when none or several are found, destroys those and creates its own
/// object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : MonoBehaviour
{
    public static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance is not null && s_Instance) return s_Instance;
            var found = FindObjectsOfType<T>();
            string name = "Singleton_" + typeof(T).Name;
            if (found.Length == 1)
            {
                s_Instance = found[0];
                s_Instance.gameObject.name = name;
                return s_Instance;
            }
            foreach (var f in found) DestroyImmediate(f.gameObject);
            var go = new GameObject(name);
            DontDestroyOnLoad(go);
            s_Instance = go.AddComponent<T>();
            return s_Instance;
        }
    }

    public static T GetInstance() => Instance;

    public virtual void Destory()
    {
        if (s_Instance is not null && s_Instance) Destroy(s_Instance.gameObject);
        s_Instance = null;
    }
}

/// <summary>A plain object with one shared instance, created on first use without a lock.</summary>
public class Gm_Single<T> where T : class, new()
{
    public static T? ms_Instance;
    public static T Get() => ms_Instance ??= new T();
}

namespace XJGame
{
    /// <summary>A component found in the scene on every call (the first by instance id), or created on its own object.</summary>
    public abstract class SingletonMono<T> : MonoBehaviour where T : MonoBehaviour
    {
        public static T? mInstance;

        public static T Instance
        {
            get
            {
                var found = FindObjectsOfType<T>();
                if (found.Length > 1) Debugger.LogError("Find Multiply Instance");
                if (found.Length >= 1) mInstance = found[0];
                else
                {
                    var go = new GameObject();
                    mInstance = go.AddComponent<T>();
                    go.name = typeof(T).Name;
                    DontDestroyOnLoad(go);
                }
                return mInstance;
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(mInstance, this)) mInstance = null;
        }
    }

    /// <summary>A plain object with one shared instance, created once under a lock.</summary>
    public class Singleton<T> where T : class, new()
    {
        public static T? mInstance;
        static readonly object mLocker = new();

        public static T Inst
        {
            get
            {
                lock (mLocker) return mInstance ??= new T();
            }
        }

        public static void Clear() => mInstance = null;
    }
}
