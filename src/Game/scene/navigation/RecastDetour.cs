using System.Runtime.InteropServices;
using Platform;

namespace XJEngine;

/// <summary>
/// The backend over the native library. The library's frame is the engine's mirrored in x: positions
/// go in and come out as (-x, y, z); extents, radii, heights and rotations pass unchanged.
/// </summary>
public class RecastDetour : DetourBase
{
    // Scratch arrays reused by every call of this backend (no per-query argument arrays).
    public readonly float[] buffer = new float[3];
    public readonly float[] buffer2 = new float[3];
    public readonly float[] recastPoint = new float[3];
    // The hit normal of the last ray, shared by all backends.
    public static readonly float[] dirArr = new float[3];

    static readonly RecastExportDll.LogErrorCallBack s_OnError = RecastExportDll.OnErrorCall;

    static int FlagsOf(IDetourSender? sender) => sender?.GetMotionAbilityFlags() ?? 0;

    static void Mirror(Vector3 v, float[] into)
    {
        into[0] = -v.x;
        into[1] = v.y;
        into[2] = v.z;
    }

    internal static Vector3 Unmirror(float[] from) => new(-from[0], from[1], from[2]);

    public override void RegisterErrorCallback() => RecastExportDll.RegisterDebugCallback(s_OnError);

    public override bool Load(object data) => data is byte[] bytes && RecastExportDll.LoadNavData(bytes);

    public override void UnLoad() => RecastExportDll.UnLoadNavData();

    public override bool FindPath(IDetourSender? sender, Vector3 start, Vector3 end, out List<Vector3>? corners, bool isOpenRoad)
    {
        int flags = FlagsOf(sender);
        corners = new List<Vector3>();
        Mirror(start, buffer);
        Mirror(end, buffer2);
        if (!RecastExportDll.FindNavPath(buffer, buffer2, flags, out var ptr, out var length, isOpenRoad)) return false;
        var floats = new float[length];
        if (ptr != IntPtr.Zero)
        {
            try { if (length > 0) Marshal.Copy(ptr, floats, 0, length); }
            finally { RecastExportDll.ClearIntPtr(ptr); }
        }
        AppendCorners(floats, length, corners, recastPoint);
        return true;
    }

    /// <summary>length / 3 corners (a partial triple is ignored), mirrored back, in the library's order.</summary>
    internal static void AppendCorners(float[] floats, int length, List<Vector3> corners, float[] point)
    {
        if (length < 3) return;
        int count = length / 3;
        corners.Capacity = Math.Max(corners.Capacity, corners.Count + count);
        for (int i = 0; i < count; i++)
        {
            point[0] = floats[i * 3];
            point[1] = floats[i * 3 + 1];
            point[2] = floats[i * 3 + 2];
            corners.Add(Unmirror(point));
        }
    }

    /// <summary>The horizontal tangent of an engine-frame normal; zero for a normal without a horizontal part.</summary>
    internal static Vector3 TangentOf(Vector3 n) =>
        new Vector3(n.x, 0f, n.z) != Vector3.zero ? new Vector3(-n.z, 0f, n.x) : Vector3.zero;

    public override void SetPickExtern(float x, float y, float z) => RecastExportDll.SetPolyPickExtern(x, y, z);

    public override bool HorizontalRaycast(IDetourSender? sender, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir) =>
        HorizontalRaycast(FlagsOf(sender), start, end, out hit, out tangentDir);

    public override bool HorizontalRaycast(int montionAbility, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir)
    {
        Mirror(start, buffer);
        Mirror(end, buffer2);
        bool ok = RecastExportDll.Raycast(buffer, buffer2, montionAbility, out var hitPtr, out var normalPtr);
        hit = Vector3.zero;
        tangentDir = Vector3.zero;
        if (!ok) return false;
        try
        {
            RecastExportDll.CopyAndClear(normalPtr, dirArr);
            normalPtr = IntPtr.Zero;
            var n = Unmirror(dirArr);
            tangentDir = TangentOf(n);
            RecastExportDll.CopyAndClear(hitPtr, buffer);
            hitPtr = IntPtr.Zero;
            hit = Unmirror(buffer);
            return true;
        }
        finally
        {
            // Only reached with a buffer left when a copy above threw.
            if (normalPtr != IntPtr.Zero) RecastExportDll.ClearIntPtr(normalPtr);
            if (hitPtr != IntPtr.Zero) RecastExportDll.ClearIntPtr(hitPtr);
        }
    }

    public override float GetHeight(IDetourSender? sender, Vector3 point)
    {
        Mirror(point, buffer);
        return RecastExportDll.GetPolyHeight(buffer, FlagsOf(sender));
    }

    public override bool IsPositionWalkable(IDetourSender? sender, Vector3 point, bool isAbsolute) =>
        IsPositionWalkable(FlagsOf(sender), point, isAbsolute);

    public override bool IsPositionWalkable(int montionAbility, Vector3 point, bool isAbsolute)
    {
        Mirror(point, buffer);
        return RecastExportDll.IsWalkable(buffer, montionAbility, isAbsolute);
    }

    public override bool IsPointInBlock(Vector3 point)
    {
        Mirror(point, buffer);
        return RecastExportDll.IsPosInBlock(buffer);
    }

    public override int AddCylinderObstacle(Vector3 pos, float radius, float height)
    {
        Mirror(pos, buffer);
        return RecastExportDll.AddCylinderObstacle(buffer, radius, height);
    }

    public override int AddBoxObstacle(Vector3 center, Vector3 halfExtents, float yRot)
    {
        Mirror(center, buffer);
        buffer2[0] = halfExtents.x;
        buffer2[1] = halfExtents.y;
        buffer2[2] = halfExtents.z;
        return RecastExportDll.AddBoxObstacle(buffer, buffer2, yRot);
    }

    public override bool RemoveObstacle(int obstacleRef) => RecastExportDll.RemoveObstacle(obstacleRef);

    public override void UpdateObstacle() => RecastExportDll.UpdateObstacle();
}
