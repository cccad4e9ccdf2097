using System.Globalization;
using System.Collections;
using Platform;

/// <summary>An element of a <see cref="Gm_Pool{T}"/>: it knows its slot.</summary>
public abstract class Gm_Pool_O
{
    public int _m_Index;
    public virtual void Init() { }
    public virtual void Clear() { }
    public static void Destroy<T>(T t) where T : Gm_Pool_O, new() => Gm_Pool<T>.Get().Destroy(t);
}

/// <summary>Every pool created, in creation order.</summary>
public sealed class Gm_Pool_M : Gm_Single<Gm_Pool_M>
{
    public readonly List<object> m_PoolList = new();
    public void Add<T>(T t) where T : class => m_PoolList.Add(t);
}

/// <summary>
/// A locked pool of reusable elements: slots below <see cref="m_IdleIndex"/> are in use, the rest idle.
/// Elements are reused in place and never released; the slot array grows by 1024.
/// </summary>
public sealed class Gm_Pool<T> : Gm_Single<Gm_Pool<T>> where T : Gm_Pool_O, new()
{
    public T?[]? m_TypeAry;
    public int m_IdleIndex;
    public readonly object m_Lock0 = new();

    public Gm_Pool() => Gm_Single<Gm_Pool_M>.Get().Add(this);

    public T Create()
    {
        lock (m_Lock0)
        {
            m_TypeAry ??= new T?[1024];
            if (m_IdleIndex >= m_TypeAry.Length) Array.Resize(ref m_TypeAry, m_TypeAry.Length + 1024);
            var e = m_TypeAry[m_IdleIndex];
            if (e is null)
            {
                e = new T { _m_Index = m_IdleIndex };
                m_TypeAry[m_IdleIndex] = e;
            }
            m_IdleIndex++;
            e.Init();
            return e;
        }
    }

    public void Destroy(T t)
    {
        lock (m_Lock0)
        {
            var ary = m_TypeAry;
            int i = t._m_Index;
            // Only an element handed out and not given back may come back; anything else would corrupt the slots.
            if (ary is null || i < 0 || i >= m_IdleIndex || !ReferenceEquals(ary[i], t)) return;
            int last = Math.Max(0, m_IdleIndex - 1);
            var moved = ary[last]!;
            ary[i] = moved;
            moved._m_Index = i;
            ary[last] = t;
            t._m_Index = last;
            t.Clear();
            m_IdleIndex = last;
        }
    }
}

/// <summary>An unlocked stack pool with a size limit and callbacks.</summary>
public sealed class SimpleObjPool<T> where T : class
{
    readonly Stack<T> stack;
    readonly Func<T> m_Factory;
    readonly Action<T>? onRecycle;
    readonly Action<T>? dtor;
    readonly int size;
    public int usedCount;

    public SimpleObjPool(int max, Action<T>? onRecycle = null, Func<T>? factory = null, Action<T>? dtor = null)
    {
        size = max;
        stack = new Stack<T>(Math.Max(0, max));
        this.onRecycle = onRecycle;
        // Without a factory the item type's argument-free constructor makes the items.
        if (factory is null && typeof(T).GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException(typeof(T).Name + " has no argument-free constructor: a factory is needed", nameof(factory));
        m_Factory = factory ?? Activator.CreateInstance<T>;
        this.dtor = dtor;
    }

    public int IdleCount => stack.Count;

    public T Get()
    {
        var item = stack.Count > 0 ? stack.Pop() : m_Factory();
        usedCount++;
        return item;
    }

    public void Recycle(T item)
    {
        onRecycle?.Invoke(item);
        if (stack.Count < size) stack.Push(item);
        else dtor?.Invoke(item);
        usedCount--;
    }

    public void Purge()
    {
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            dtor?.Invoke(item);
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SimpleObjPool: item=[{0}], inUse=[{1}], restInPool=[{2}/{3}] ", typeof(T).Name, usedCount, stack.Count, size);
}

/// <summary>Byte arrays in size classes, with the renter's tag recorded per array.</summary>
public sealed class ByteArrayPool : MonoBehaviour
{
    public sealed class BufferInfo { public int tag; }

    sealed class RefComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => ReferenceEquals(x, y);
        public int GetHashCode(byte[] obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }

    static ByteArrayPool? _instance;
    readonly Dictionary<byte[], BufferInfo> _rentedArrays = new(new RefComparer());
    readonly Dictionary<int, Queue<byte[]>> _pool = new();
    public long _totalAllocatedBytes, _usedBytes, _unusedBytes;
    public int _bufferUsed, _bufferUnused;
    public bool _showGUI;

    public static ByteArrayPool Instance
    {
        get
        {
            if (_instance is null || !_instance)
            {
                var go = new GameObject("__ByteArrayPool");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<ByteArrayPool>();
            }
            return _instance;
        }
    }

    public static int AlignmentLength(int length)
    {
        if (length <= 0) return 0;
        int step = length <= 64 ? 8 : length <= 128 ? 32 : length <= 256 ? 64 : length <= 1024 ? 128 : length < 4096 ? 256 : 512;
        return (length + step - 1) / step * step;
    }

    public byte[] Get(int length, int tag)
    {
        int len = AlignmentLength(length);
        byte[] array;
        if (_pool.TryGetValue(len, out var q) && q.Count > 0)
        {
            array = q.Dequeue();
            _unusedBytes -= len;
            _bufferUnused--;
        }
        else
        {
            array = new byte[len];
            _totalAllocatedBytes += len;
        }
        _rentedArrays[array] = new BufferInfo { tag = tag };
        _usedBytes += len;
        _bufferUsed++;
        return array;
    }

    public bool Return(ref byte[]? array)
    {
        if (array is null || !_rentedArrays.Remove(array)) return false;
        int len = array.Length;
        _usedBytes -= len;
        if (!_pool.TryGetValue(len, out var q)) _pool[len] = q = new Queue<byte[]>();
        q.Enqueue(array);
        _bufferUsed--;
        _bufferUnused++;
        _unusedBytes += len;
        array = null;
        return true;
    }

    public void GetMemoryStats(out long totalAllocated, out long used, out long unused)
    {
        totalAllocated = _totalAllocatedBytes;
        used = _usedBytes;
        unused = _unusedBytes;
    }

    public void DumpByTag(int tag)
    {
        var perLength = new SortedDictionary<int, int>();
        int count = 0;
        long total = 0;
        foreach (var (arr, info) in _rentedArrays)
        {
            if (info.tag != tag) continue;
            count++;
            total += arr.Length;
            perLength[arr.Length] = perLength.TryGetValue(arr.Length, out var n) ? n + 1 : 1;
        }
        if (count == 0) return;
        Debug.LogError("==================DumpByTag Begin " + tag + " Count: " + count + " Length: " + string.Format(CultureInfo.InvariantCulture, "{0:N}", total));
        var sb = new System.Text.StringBuilder();
        foreach (var (len, n) in perLength) sb.AppendFormat(CultureInfo.InvariantCulture, "length:{0}\tcount:{1}\n", len, n);
        Debug.LogError(sb.ToString());
        Debug.LogError("==================DumpByTag End " + tag);
    }

    protected override void OnGUI()
    {
        if (!_showGUI) return;
        GUI.Label(new Rect(10, 10, 600, 24 * 5), string.Format(CultureInfo.InvariantCulture, "total {0}  used {1}  unused {2}\nbuffers used {3}  unused {4}",
            _totalAllocatedBytes, _usedBytes, _unusedBytes, _bufferUsed, _bufferUnused));
        if (GUI.Button(new Rect(620, 10, 40, 30), "X")) _showGUI = false;
    }
}

/// <summary>Producers fill one list under the lock while the consumer works on the other; the consumer empties what it got.</summary>
public sealed class Gm_DoubleBuffer<T>
{
    public readonly List<T>[] m_Buffer = { new(), new() };
    public int m_Index;
    public readonly object m_Lock0 = new();

    public void Add(T t)
    {
        lock (m_Lock0) m_Buffer[m_Index].Add(t);
    }

    public IList<T> Swap()
    {
        lock (m_Lock0)
        {
            var r = m_Buffer[m_Index];
            m_Index ^= 1;
            return r;
        }
    }
}

/// <summary>A persistent host on which code that is no component runs frame-spread tasks.</summary>
public sealed class CoroutineManager : MonoBehaviour
{
    static CoroutineManager? _instance;
    public static bool applicationQuiting;
    public readonly Dictionary<Coroutine, IEnumerator> runningCoroutines = new();

    public static CoroutineManager Instance
    {
        get
        {
            if (_instance is null || !_instance)
            {
                var go = new GameObject("__CoroutineManager");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<CoroutineManager>();
            }
            return _instance;
        }
    }

    protected override void Awake() => applicationQuiting = false;
    protected override void OnApplicationQuit() => applicationQuiting = true;

    protected override void OnDisable()
    {
        if (!applicationQuiting) Debug.LogError("!!!!CoroutineManager disabled while the application runs: its tasks stop");
    }

    public static Coroutine StartTrackedCoroutine(IEnumerator task) => Instance.StartCoroutine(task);

    public static void StopTrackedCoroutine(Coroutine? handle)
    {
        if (applicationQuiting || _instance is null || !_instance) return;
        if (handle is not null) _instance.StopCoroutine(handle);
    }

    public Coroutine SelfStartTrackedCoroutine(IEnumerator task) => StartCoroutine(task);
    public void SelfStopTrackedCoroutine(Coroutine? handle) { if (handle is not null) StopCoroutine(handle); }
    public void StopAllTrackedCoroutines() => StopAllCoroutines();
    public int GetRunningCoroutinesCount() => runningCoroutines.Count;
}

public static partial class UIExtends
{
    public static T TryGetOrAddComponent<T>(this GameObject go) where T : Component
    {
        var c = go.GetComponent<T>();
        return c is not null && c ? c : go.AddComponent<T>();
    }
}
