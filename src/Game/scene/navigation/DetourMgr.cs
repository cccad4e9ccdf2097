using Platform;

namespace XJEngine;

/// <summary>
/// The navigation facade the logic creates. Loading, unloading, the error callback and the path, ray,
/// walkability and blocked-area queries run one at a time under one lock shared by every manager.
/// </summary>
public class DetourMgr
{
    public static readonly object obj = new();

    DetourBase? m_Detour;
    public DetourBase? Detour { get => m_Detour; set => m_Detour = value; }

    public void Init() => Detour = new RecastDetour();

    public bool LoadNavMesh(byte[] data)
    {
        lock (obj) return Detour?.Load(data) ?? false;
    }

    public void RegisterErrorCallBack()
    {
        lock (obj) Detour?.RegisterErrorCallback();
    }

    public void SetPolyPickExtern(float x, float y, float z) => Detour?.SetPickExtern(x, y, z);

    public void UnLoad()
    {
        lock (obj)
        {
            var d = Detour;
            if (d is null) return;
            d.UnLoad();
            Detour = null;
        }
    }

    public bool FindPath(IDetourSender? sender, Vector3 start, Vector3 end, out List<Vector3>? corners, bool isOpenRoad)
    {
        lock (obj)
        {
            var d = Detour;
            if (d is null) { corners = null; return false; }
            return d.FindPath(sender, start, end, out corners, isOpenRoad);
        }
    }

    public bool HorizontalRaycast(IDetourSender? sender, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir)
    {
        lock (obj)
        {
            var d = Detour;
            if (d is null) { hit = tangentDir = Vector3.zero; return false; }
            return d.HorizontalRaycast(sender, start, end, out hit, out tangentDir);
        }
    }

    public bool HorizontalRaycast(int motionAilityFlags, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir)
    {
        lock (obj)
        {
            var d = Detour;
            if (d is null) { hit = tangentDir = Vector3.zero; return false; }
            return d.HorizontalRaycast(motionAilityFlags, start, end, out hit, out tangentDir);
        }
    }

    public float GetHeight(IDetourSender? sender, Vector3 point) => Detour?.GetHeight(sender, point) ?? 0f;

    public bool IsPositionWalkable(IDetourSender? sender, Vector3 point, bool isAbsolute)
    {
        lock (obj) return Detour?.IsPositionWalkable(sender, point, isAbsolute) ?? false;
    }

    public bool IsPositionWalkable(int montionAbility, Vector3 point, bool isAbsolute)
    {
        lock (obj) return Detour?.IsPositionWalkable(montionAbility, point, isAbsolute) ?? false;
    }

    public bool IsPointInBlock(Vector3 point)
    {
        lock (obj) return Detour?.IsPointInBlock(point) ?? false;
    }

    public Vector3 FixStartPoint(Vector3 startPoint) => Detour?.FixStartPoint(startPoint) ?? Vector3.zero;

    public int AddCylinderObstacle(Vector3 pos, float radius, float height) => Detour?.AddCylinderObstacle(pos, radius, height) ?? 0;

    public int AddBoxObstacle(Vector3 center, Vector3 halfExtents, float yRot) => Detour?.AddBoxObstacle(center, halfExtents, yRot) ?? 0;

    public bool RemoveObstacle(int obstacleRef) => Detour?.RemoveObstacle(obstacleRef) ?? false;

    public void UpdateObstacle() => Detour?.UpdateObstacle();
}
