using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Platform;

namespace XJEngine;

/// <summary>
/// Bindings of the navigation library "PathFinding". Each function is looked up on its first call and
/// the address kept. Points are three floats; arrays shorter than that are refused here, because the
/// library is given no lengths.
/// </summary>
public static unsafe class RecastExportDll
{
    public const string DllName = "PathFinding";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LogErrorCallBack([MarshalAs(UnmanagedType.LPUTF8Str)] string errorStr);

    const int HeaderSize = 16;
    // The library never returns more corners than this; a larger length is not trusted.
    const int MaxPathFloats = 1 << 16;

    // Every callback handed to the library stays referenced for the life of the process: the library
    // may call it at any later time, and a collected delegate would be a crash.
    static readonly ConcurrentDictionary<LogErrorCallBack, IntPtr> s_Callbacks = new();
    static readonly object s_LoadLock = new();
    static IntPtr s_Library;

    static delegate* unmanaged[Cdecl]<IntPtr, int> s_RegisterDebugCallback;
    static delegate* unmanaged[Cdecl]<byte*, int> s_LoadNavData;
    static delegate* unmanaged[Cdecl]<void> s_UnLoadNavData;
    static delegate* unmanaged[Cdecl]<float*, float*, int, IntPtr*, int*, int, int> s_FindNavPath;
    static delegate* unmanaged[Cdecl]<float*, float*, int, IntPtr*, IntPtr*, int> s_Raycast;
    static delegate* unmanaged[Cdecl]<float*, int> s_IsPosInBlock;
    static delegate* unmanaged[Cdecl]<IntPtr, void> s_ClearIntPtr;
    static delegate* unmanaged[Cdecl]<float*, int, int, int> s_IsWalkable;
    static delegate* unmanaged[Cdecl]<float*, float*, int, int*, IntPtr*, void> s_FindNearestPoly;
    static delegate* unmanaged[Cdecl]<float*, int, float> s_GetPolyHeight;
    static delegate* unmanaged[Cdecl]<float, float, float, float> s_SetPolyPickExtern;
    static delegate* unmanaged[Cdecl]<float*, float, float, int> s_AddCylinderObstacle;
    static delegate* unmanaged[Cdecl]<float*, float*, float, int> s_AddBoxObstacle;
    static delegate* unmanaged[Cdecl]<int, int> s_RemoveObstacle;
    static delegate* unmanaged[Cdecl]<void> s_UpdateObstacle;

    static IntPtr Resolve(string name)
    {
        lock (s_LoadLock)
        {
            if (s_Library == IntPtr.Zero)
            {
                if (!NativeLibraries.TryLoad(DllName, out var handle))
                    throw new DllNotFoundException("native library \"" + DllName + "\" not found");
                s_Library = handle;
            }
            return NativeLibrary.GetExport(s_Library, name);
        }
    }

    static void CheckPoint(float[] p, string name)
    {
        ArgumentNullException.ThrowIfNull(p, name);
        if (p.Length < 3) throw new ArgumentException("a point needs three floats", name);
    }

    public static void OnErrorCall(string str) => Debugger.LogError(str);

    public static bool RegisterDebugCallback(LogErrorCallBack callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var fn = s_Callbacks.GetOrAdd(callback, Marshal.GetFunctionPointerForDelegate);
        if (s_RegisterDebugCallback == null)
            s_RegisterDebugCallback = (delegate* unmanaged[Cdecl]<IntPtr, int>)Resolve(nameof(RegisterDebugCallback));
        return s_RegisterDebugCallback(fn) != 0;
    }

    /// <summary>Refuses, without calling the library, data shorter than its header or than the length the header gives.</summary>
    public static bool LoadNavData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize)
        {
            Debugger.LogError("PathFinding: navigation data of " + data.Length + " bytes is shorter than its header");
            return false;
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8, 4));
        if (length > data.Length)
        {
            Debugger.LogError("PathFinding: navigation data of " + data.Length + " bytes is shorter than the " + length + " bytes its header gives");
            return false;
        }
        if (s_LoadNavData == null) s_LoadNavData = (delegate* unmanaged[Cdecl]<byte*, int>)Resolve(nameof(LoadNavData));
        fixed (byte* p = data) return s_LoadNavData(p) != 0;
    }

    public static void UnLoadNavData()
    {
        if (s_UnLoadNavData == null) s_UnLoadNavData = (delegate* unmanaged[Cdecl]<void>)Resolve(nameof(UnLoadNavData));
        s_UnLoadNavData();
    }

    public static bool FindNavPath(float[] start, float[] end, int flags, out IntPtr path, out int length, bool isOpenRoad)
    {
        CheckPoint(start, nameof(start));
        CheckPoint(end, nameof(end));
        if (s_FindNavPath == null)
            s_FindNavPath = (delegate* unmanaged[Cdecl]<float*, float*, int, IntPtr*, int*, int, int>)Resolve(nameof(FindNavPath));
        IntPtr buf = IntPtr.Zero;
        int len = 0;
        int ok;
        fixed (float* s = start, e = end) ok = s_FindNavPath(s, e, flags, &buf, &len, isOpenRoad ? 1 : 0);
        path = buf;
        length = len < 0 || len > MaxPathFloats ? 0 : len;
        return ok != 0;
    }

    public static bool Raycast(float[] start, float[] end, int flags, out IntPtr hit, out IntPtr normal)
    {
        CheckPoint(start, nameof(start));
        CheckPoint(end, nameof(end));
        if (s_Raycast == null)
            s_Raycast = (delegate* unmanaged[Cdecl]<float*, float*, int, IntPtr*, IntPtr*, int>)Resolve(nameof(Raycast));
        IntPtr h = IntPtr.Zero, n = IntPtr.Zero;
        int ok;
        fixed (float* s = start, e = end) ok = s_Raycast(s, e, flags, &h, &n);
        hit = h;
        normal = n;
        return ok != 0;
    }

    public static bool IsPosInBlock(float[] pos)
    {
        CheckPoint(pos, nameof(pos));
        if (s_IsPosInBlock == null) s_IsPosInBlock = (delegate* unmanaged[Cdecl]<float*, int>)Resolve(nameof(IsPosInBlock));
        fixed (float* p = pos) return s_IsPosInBlock(p) != 0;
    }

    public static void ClearIntPtr(IntPtr buffer)
    {
        if (s_ClearIntPtr == null) s_ClearIntPtr = (delegate* unmanaged[Cdecl]<IntPtr, void>)Resolve(nameof(ClearIntPtr));
        s_ClearIntPtr(buffer);
    }

    public static bool IsWalkable(float[] pos, int flags, bool isAbsolute)
    {
        CheckPoint(pos, nameof(pos));
        if (s_IsWalkable == null) s_IsWalkable = (delegate* unmanaged[Cdecl]<float*, int, int, int>)Resolve(nameof(IsWalkable));
        fixed (float* p = pos) return s_IsWalkable(p, flags, isAbsolute ? 1 : 0) != 0;
    }

    public static void FindNearestPoly(float[] start, float[] end, int flags, out int nearRef, out IntPtr point)
    {
        CheckPoint(start, nameof(start));
        CheckPoint(end, nameof(end));
        if (s_FindNearestPoly == null)
            s_FindNearestPoly = (delegate* unmanaged[Cdecl]<float*, float*, int, int*, IntPtr*, void>)Resolve(nameof(FindNearestPoly));
        int r = 0;
        IntPtr pt = IntPtr.Zero;
        fixed (float* s = start, e = end) s_FindNearestPoly(s, e, flags, &r, &pt);
        nearRef = r;
        point = pt;
    }

    public static float GetPolyHeight(float[] pos, int flags)
    {
        CheckPoint(pos, nameof(pos));
        if (s_GetPolyHeight == null) s_GetPolyHeight = (delegate* unmanaged[Cdecl]<float*, int, float>)Resolve(nameof(GetPolyHeight));
        fixed (float* p = pos) return s_GetPolyHeight(p, flags);
    }

    public static float SetPolyPickExtern(float x, float y, float z)
    {
        if (s_SetPolyPickExtern == null)
            s_SetPolyPickExtern = (delegate* unmanaged[Cdecl]<float, float, float, float>)Resolve(nameof(SetPolyPickExtern));
        return s_SetPolyPickExtern(x, y, z);
    }

    public static int AddCylinderObstacle(float[] pos, float radius, float height)
    {
        CheckPoint(pos, nameof(pos));
        if (s_AddCylinderObstacle == null)
            s_AddCylinderObstacle = (delegate* unmanaged[Cdecl]<float*, float, float, int>)Resolve(nameof(AddCylinderObstacle));
        fixed (float* p = pos) return s_AddCylinderObstacle(p, radius, height);
    }

    public static int AddBoxObstacle(float[] center, float[] halfExtents, float yRot)
    {
        CheckPoint(center, nameof(center));
        CheckPoint(halfExtents, nameof(halfExtents));
        if (s_AddBoxObstacle == null)
            s_AddBoxObstacle = (delegate* unmanaged[Cdecl]<float*, float*, float, int>)Resolve(nameof(AddBoxObstacle));
        fixed (float* c = center, h = halfExtents) return s_AddBoxObstacle(c, h, yRot);
    }

    public static bool RemoveObstacle(int obstacleRef)
    {
        if (s_RemoveObstacle == null) s_RemoveObstacle = (delegate* unmanaged[Cdecl]<int, int>)Resolve(nameof(RemoveObstacle));
        return s_RemoveObstacle(obstacleRef) != 0;
    }

    public static void UpdateObstacle()
    {
        if (s_UpdateObstacle == null) s_UpdateObstacle = (delegate* unmanaged[Cdecl]<void>)Resolve(nameof(UpdateObstacle));
        s_UpdateObstacle();
    }

    /// <summary>Copies three floats out of a library buffer and gives the buffer back; a null buffer gives zeros.</summary>
    internal static void CopyAndClear(IntPtr buffer, float[] into)
    {
        if (buffer == IntPtr.Zero) { into[0] = into[1] = into[2] = 0f; return; }
        try { Marshal.Copy(buffer, into, 0, 3); }
        finally { ClearIntPtr(buffer); }
    }
}
