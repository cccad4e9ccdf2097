using Platform;

namespace XJEngine;

/// <summary>Anything that asks for a path: the polygon flags (<see cref="SamplePolyFlags"/>) it may use.</summary>
public interface IDetourSender
{
    int GetMotionAbilityFlags();
}

public class DetourFlags : IDetourSender
{
    public int Flags;
    public DetourFlags(int flags) => Flags = flags;
    public virtual int GetMotionAbilityFlags() => Flags;
}

[Flags]
public enum SamplePolyFlags
{
    SAMPLE_POLYFLAGS_WALK = 1,
    SAMPLE_POLYFLAGS_SWIM = 2,
    SAMPLE_POLYFLAGS_DOOR = 4,
    SAMPLE_POLYFLAGS_JUMP = 8,
    SAMPLE_POLYFLAGS_DISABLED = 16,
    SAMPLE_POLYFLAGS_OBSTACLE1 = 1 << 5,
    SAMPLE_POLYFLAGS_OBSTACLE2 = 1 << 6,
    SAMPLE_POLYFLAGS_OBSTACLE3 = 1 << 7,
    SAMPLE_POLYFLAGS_OBSTACLE4 = 1 << 8,
    SAMPLE_POLYFLAGS_OBSTACLE5 = 1 << 9,
    SAMPLE_POLYFLAGS_OBSTACLE6 = 1 << 10,
    SAMPLE_POLYFLAGS_OBSTACLE7 = 1 << 11,
    SAMPLE_POLYFLAGS_OBSTACLE8 = 1 << 12,
    SAMPLE_POLYFLAGS_OBSTACLE9 = 1 << 13,
    SAMPLE_POLYFLAGS_OBSTACLE10 = 1 << 14,
    SAMPLE_POLYFLAGS_OBSTACLE11 = 1 << 15,
    SAMPLE_POLYFLAGS_OBSTACLE12 = 1 << 16,
    SAMPLE_POLYFLAGS_OBSTACLE13 = 1 << 17,
    SAMPLE_POLYFLAGS_OBSTACLE14 = 1 << 18,
    SAMPLE_POLYFLAGS_OBSTACLE15 = 1 << 19,
    SAMPLE_POLYFLAGS_OBSTACLE16 = 1 << 20,
    SAMPLE_POLYFLAGS_OBSTACLE17 = 1 << 21,
    SAMPLE_POLYFLAGS_OBSTACLE18 = 1 << 22,
    SAMPLE_POLYFLAGS_OBSTACLE19 = 1 << 23,
    SAMPLE_POLYFLAGS_OBSTACLE20 = 1 << 24,
    SAMPLE_POLYFLAGS_ALL = int.MaxValue,
}

public enum SamplePolyAreas
{
    SAMPLE_POLYAREA_GROUND = 0,
    SAMPLE_POLYAREA_WATER = 1,
    SAMPLE_POLYAREA_ROAD = 2,
    SAMPLE_POLYAREA_DOOR = 3,
    SAMPLE_POLYAREA_GRASS = 4,
    SAMPLE_POLYAREA_JUMP = 5,
}

/// <summary>An exchangeable navigation backend; this one answers every query with its failure result.</summary>
public class DetourBase
{
    public virtual void RegisterErrorCallback() { }
    public virtual bool Load(object data) => false;
    public virtual void UnLoad() { }

    public virtual bool FindPath(IDetourSender? sender, Vector3 start, Vector3 end, out List<Vector3>? corners, bool isOpenRoad)
    {
        corners = null;
        return false;
    }

    public virtual void SetPickExtern(float x, float y, float z) { }

    public virtual bool HorizontalRaycast(IDetourSender? sender, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir)
    {
        hit = Vector3.zero;
        tangentDir = Vector3.zero;
        return false;
    }

    public virtual bool HorizontalRaycast(int montionAbility, Vector3 start, Vector3 end, out Vector3 hit, out Vector3 tangentDir)
    {
        hit = Vector3.zero;
        tangentDir = Vector3.zero;
        return false;
    }

    public virtual float GetHeight(IDetourSender? sender, Vector3 point) => 0f;
    public virtual bool IsPositionWalkable(IDetourSender? sender, Vector3 point, bool isAbsolute) => false;
    public virtual bool IsPositionWalkable(int montionAbility, Vector3 point, bool isAbsolute) => false;
    public virtual bool IsPointInBlock(Vector3 point) => false;
    public virtual int AddCylinderObstacle(Vector3 pos, float radius, float height) => -1;
    public virtual int AddBoxObstacle(Vector3 center, Vector3 halfExtents, float yRot) => -1;
    public virtual bool RemoveObstacle(int obstacleRef) => false;
    public virtual void UpdateObstacle() { }
    public virtual Vector3 FixStartPoint(Vector3 startPoint) => startPoint;
}
