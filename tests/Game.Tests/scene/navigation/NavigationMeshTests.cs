using Platform;
using XJEngine;
using Xunit;

namespace Game.Tests.scene.navigation;

/// <summary>The navigation facade over the real native library, on meshes built by the real tool.</summary>
public sealed class NavigationMeshTests : IClassFixture<NavMeshFixture>, IDisposable
{
    static readonly DetourFlags Walker = new((int)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK);
    static readonly DetourFlags Swimmer = new((int)SamplePolyFlags.SAMPLE_POLYFLAGS_SWIM);

    readonly NavMeshFixture m_Meshes;
    readonly DetourMgr m_Mgr = new();
    readonly List<string> m_Errors = new();
    readonly bool m_UseLog = Debugger.UseLog;

    public NavigationMeshTests(NavMeshFixture meshes)
    {
        m_Meshes = meshes;
        Debugger.UseLog = true;
        Application.logMessageReceivedThreaded += OnLog;
        m_Mgr.Init();
        m_Mgr.RegisterErrorCallBack();
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        Debugger.UseLog = m_UseLog;
        m_Mgr.UnLoad();
    }

    void OnLog(string condition, string stack, LogType type)
    {
        if (type == LogType.Error) lock (m_Errors) m_Errors.Add(condition);
    }

    // Library-frame coordinates of the meshes, given as engine points.
    static Vector3 E(float libX, float y, float z) => new(-libX, y, z);

    void Load(byte[] mesh) => Assert.True(m_Mgr.LoadNavMesh(mesh));

    static bool SegmentsCross(Vector3 a, Vector3 b, float x0, float z0, float x1, float z1)
    {
        // Does the segment a-b (x/z) pass through the rectangle [x0, x1] x [z0, z1]? Sampled finely.
        for (int i = 0; i <= 400; i++)
        {
            float t = i / 400f;
            float x = a.x + (b.x - a.x) * t, z = a.z + (b.z - a.z) * t;
            if (x > x0 && x < x1 && z > z0 && z < z1) return true;
        }
        return false;
    }

    [Fact]
    public void A_path_goes_around_the_wall_with_every_corner_on_the_floor_and_no_leg_through_the_wall()
    {
        Load(m_Meshes.Walls);
        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 5), E(15, 0, 5), out var corners, false));
        Assert.NotNull(corners);
        Assert.True(corners!.Count >= 3, "a straight line would cross the wall");
        Assert.Equal(-5f, corners[0].x, 0.2f);
        Assert.Equal(-15f, corners[^1].x, 0.2f);
        Assert.Contains(corners, c => c.z > 15f);
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            Assert.True(m_Mgr.IsPositionWalkable(Walker, c, false), $"corner {c} is off the surface");
            Assert.Equal(0f, c.y, 0.005f);
            // The wall in engine x is -10.5..-9.5.
            if (i > 0) Assert.False(SegmentsCross(corners[i - 1], c, -10.5f, 0f, -9.5f, 15f), $"leg {i} crosses the wall");
        }
    }

    [Fact]
    public void A_path_climbs_the_ramp_to_the_platform()
    {
        Load(m_Meshes.Ramp);
        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 5), E(25, 3, 5), out var corners, false));
        Assert.Equal(3f, corners![^1].y, 0.005f);
        Assert.Equal(0f, corners[0].y, 0.005f);
        Assert.Equal(-25f, corners[^1].x, 0.2f);
        foreach (var c in corners) Assert.True(m_Mgr.IsPositionWalkable(Walker, c, true), $"corner {c} is off the surface");
    }

    // Points across the floor (y 0), the ramp (y 0 to 3 over x 10..20) and the platform (y 3), library frame:
    // the surface height and whether the point lies on level ground away from the creases (a polygon that
    // spans a crease interpolates between its corners, in Detour's own mesh as in ours).
    static readonly (float X, float Z, float Truth, bool Level)[] RampPoints =
    {
        (1.5f, 1.5f, 0f, true), (5f, 5f, 0f, true), (8.5f, 8.5f, 0f, false), (9f, 2f, 0f, false),
        (11f, 5f, 0.3f, false), (12f, 5f, 0.6f, false), (15f, 5f, 1.5f, false), (18f, 5f, 2.4f, false), (19f, 3f, 2.7f, false),
        (21f, 5f, 3f, false), (25f, 5f, 3f, true), (28.5f, 8.5f, 3f, true),
    };

    [Fact]
    public void Heights_are_exact_on_level_ground_and_never_further_from_the_surface_than_Detours_own_mesh()
    {
        Load(m_Meshes.Ramp);
        var detour = NavTool.Oracle(m_Meshes.RampObj, m_Meshes.Folder, "ramp-oracle", RampPoints.Select(p => (p.X, p.Truth + 0.5f, p.Z)));
        foreach (var ((x, z, truth, level), answer) in RampPoints.Zip(detour))
        {
            float ours = m_Mgr.GetHeight(Walker, E(x, truth + 0.5f, z));
            float own = answer!.Value.y;
            string at = $"at x {x}, z {z}: ours {ours}, Detour's {own}, surface {truth}";
            if (level)
            {
                Assert.True(MathF.Abs(ours - truth) <= 0.005f, at);
                // Detour's single mesh (detail mesh included) stands one cell height (0.2) over level ground.
                Assert.True(MathF.Abs(own - truth - 0.2f) <= 0.005f, at);
            }
            Assert.True(MathF.Abs(ours - truth) <= MathF.Abs(own - truth) + 0.005f, at);
            Assert.True(MathF.Abs(ours - truth) <= 0.2f, at);
        }
    }

    [Theory]
    [InlineData("0.2")]
    [InlineData("0.1")]
    public void Level_floors_between_cell_heights_read_their_own_height(string cellHeight)
    {
        var obj = new ObjWriter().Floor(0, 0, 10, 10, 0).Floor(12, 0, 20, 10, 1.05f).Floor(22, 0, 30, 10, 2.37f).ToString();
        Load(NavTool.Build(obj, m_Meshes.Folder, "levels" + cellHeight, "--cell-height", cellHeight, "--tile-size", "16"));
        var probes = new[] { (5f, 0f), (16f, 1.05f), (26f, 2.37f), (13.5f, 1.05f), (28.5f, 2.37f) };
        var detour = NavTool.Oracle(obj, m_Meshes.Folder, "levels-oracle" + cellHeight, probes.Select(p => (p.Item1, p.Item2 + 0.5f, 5f)));
        foreach (var ((x, truth), own) in probes.Zip(detour))
        {
            float ours = m_Mgr.GetHeight(Walker, E(x, truth + 0.5f, 5));
            Assert.True(MathF.Abs(ours - truth) <= 0.005f, $"floor at {truth}: ours {ours}, Detour's own {own!.Value.y}");
        }
    }

    [Fact]
    public void A_ray_hit_on_level_ground_lies_on_the_ground()
    {
        Load(m_Meshes.Walls);
        Assert.True(m_Mgr.HorizontalRaycast(Walker, E(5, 0, 5), E(15, 0, 5), out var hit, out _));
        Assert.Equal(0f, hit.y, 0.005f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(20.3f)]
    public void The_walkable_area_of_a_floor_ends_where_Detours_own_mesh_ends(float side)
    {
        var obj = new ObjWriter().Floor(0, 0, side, side).ToString();
        Load(NavTool.Build(obj, m_Meshes.Folder, "floor" + side));
        var probes = new List<(float, float, float)>();
        for (float t = 0.1f; t < side; t += 0.7f) probes.AddRange(new[] { (t, 0f, 0.05f), (t, 0f, side - 0.05f), (0.05f, 0f, t), (side - 0.05f, 0f, t) });
        var detour = NavTool.Oracle(obj, m_Meshes.Folder, "floor-oracle" + side, probes);
        for (int i = 0; i < probes.Count; i++)
        {
            var (x, y, z) = probes[i];
            // The nearest walkable point along the edge: the agent radius (and Recast's ledge cell) in from the rim.
            Assert.True(m_Mgr.FindPath(Walker, E(side / 2, 0, side / 2), E(x, y, z), out var corners, true));
            var end = corners![^1];
            var own = detour[i]!.Value;
            Assert.True(MathF.Abs(-end.x - own.x) <= 0.01f && MathF.Abs(end.z - own.z) <= 0.01f,
                $"towards ({x}, {z}): ours ends at ({-end.x}, {end.z}), Detour's own mesh at ({own.x}, {own.z})");
        }
    }

    [Fact]
    public void There_is_no_path_to_the_island_unless_an_open_road_is_asked_for()
    {
        Load(m_Meshes.Island);
        Assert.False(m_Mgr.FindPath(Walker, E(5, 0, 2), E(17, 0, 5), out var none, false));
        Assert.NotNull(none);
        Assert.Empty(none!);

        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 2), E(17, 0, 5), out var open, true));
        Assert.NotEmpty(open!);
        // The open road ends at the edge of the main floor nearest the island.
        Assert.InRange(-open![^1].x, 8.5f, 10f);
        Assert.True(m_Mgr.FindPath(Walker, E(15, 0, 2), E(19, 0, 8), out var onIsland, false));
        Assert.NotEmpty(onIsland!);
    }

    [Fact]
    public void A_ray_stops_at_the_wall_with_its_normal_and_tangent()
    {
        Load(m_Meshes.Walls);
        Assert.True(m_Mgr.HorizontalRaycast(Walker, E(5, 0, 5), E(15, 0, 5), out var hit, out var tangent));
        // The wall face at x 9.5, less the agent radius 0.5 rounded up to whole cells of 0.3 m; the
        // library's normal (-1, 0, 0) is (1, 0, 0) here.
        Assert.InRange(hit.x, -9.1f, -8.5f);
        Assert.Equal(5f, hit.z, 0.01f);
        Assert.Equal(0f, tangent.x, 0.01f);
        Assert.Equal(1f, tangent.z, 0.01f);

        Assert.False(m_Mgr.HorizontalRaycast((int)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK, E(5, 0, 18), E(15, 0, 18), out hit, out tangent));
        Assert.Equal(Vector3.zero, hit);
        Assert.Equal(Vector3.zero, tangent);
    }

    [Theory]
    [InlineData(5f, 2f, 1, false, true)]     // ground, walking
    [InlineData(5f, 2f, 2, false, false)]    // ground, swimming only
    [InlineData(5f, 8f, 2, false, true)]     // water, swimming
    [InlineData(5f, 8f, 1, false, false)]    // water, walking only
    [InlineData(5f, 2f, 0, false, false)]    // no motion flags
    [InlineData(12f, 2f, 1, false, false)]   // in the gap, beyond the pick extents
    [InlineData(10.5f, 2f, 1, false, true)]  // just past the edge: a polygon is near
    [InlineData(10.5f, 2f, 1, true, false)]  // ... but the point does not stand on it
    [InlineData(5f, 2f, 1, true, true)]
    public void Walkability_depends_on_the_flags_and_the_absolute_test(float libX, float z, int flags, bool isAbsolute, bool expected)
    {
        Load(m_Meshes.Island);
        Assert.Equal(expected, m_Mgr.IsPositionWalkable(flags, E(libX, 0, z), isAbsolute));
        Assert.Equal(expected, m_Mgr.IsPositionWalkable(new DetourFlags(flags), E(libX, 0, z), isAbsolute));
    }

    [Fact]
    public void A_query_without_a_sender_uses_no_flags()
    {
        Load(m_Meshes.Walls);
        Assert.False(m_Mgr.IsPositionWalkable(null, E(5, 0, 5), false));
        Assert.False(m_Mgr.FindPath(null, E(5, 0, 5), E(6, 0, 5), out var corners, false));
        Assert.Empty(corners!);
    }

    [Fact]
    public void Obstacles_added_updated_and_removed_change_the_path()
    {
        Load(m_Meshes.Walls);
        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 5), E(15, 0, 5), out var before, false));

        // A box closing the opening beyond the wall's end.
        int box = m_Mgr.AddBoxObstacle(E(10, 0, 17.5f), new Vector3(1f, 2f, 3f), 0f);
        Assert.NotEqual(0, box);
        Assert.True(m_Mgr.IsPointInBlock(E(10, 0.5f, 17.5f)));
        Assert.False(m_Mgr.IsPointInBlock(E(5, 0.5f, 5)));
        m_Mgr.UpdateObstacle();
        Assert.False(m_Mgr.FindPath(Walker, E(5, 0, 5), E(15, 0, 5), out _, false));

        Assert.True(m_Mgr.RemoveObstacle(box));
        Assert.False(m_Mgr.RemoveObstacle(box));
        m_Mgr.UpdateObstacle();
        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 5), E(15, 0, 5), out var after, false));
        Assert.Equal(before!.Count, after!.Count);

        // A cylinder on the straight line between two points bends the path around it.
        Assert.True(m_Mgr.FindPath(Walker, E(2, 0, 17.5f), E(8, 0, 17.5f), out var straight, false));
        Assert.Equal(2, straight!.Count);
        int cyl = m_Mgr.AddCylinderObstacle(E(5, 0, 17.5f), 1f, 2f);
        Assert.NotEqual(0, cyl);
        m_Mgr.UpdateObstacle();
        Assert.True(m_Mgr.FindPath(Walker, E(2, 0, 17.5f), E(8, 0, 17.5f), out var bent, false));
        Assert.True(bent!.Count > 2);
        Assert.DoesNotContain(bent, c => MathF.Abs(c.x + 5f) < 1f && MathF.Abs(c.z - 17.5f) < 1f);
    }

    static float DistanceToPath(List<Vector3> corners, float libX, float z)
    {
        float best = float.MaxValue;
        for (int i = 1; i < corners.Count; i++)
        {
            float ax = -corners[i - 1].x, az = corners[i - 1].z, bx = -corners[i].x, bz = corners[i].z;
            float dx = bx - ax, dz = bz - az, len2 = dx * dx + dz * dz;
            float t = len2 > 0 ? Math.Clamp(((libX - ax) * dx + (z - az) * dz) / len2, 0, 1) : 0;
            float px = ax + t * dx - libX, pz = az + t * dz - z;
            best = MathF.Min(best, MathF.Sqrt(px * px + pz * pz));
        }
        return best;
    }

    [Fact]
    public void Obstacles_keep_the_agent_radius_clear_as_walls_do()
    {
        // The walls mesh's wall face at x 9.5: a ray stops the agent radius (0.5, in whole 0.3 m cells: 0.6) before it.
        Load(m_Meshes.Walls);
        Assert.True(m_Mgr.HorizontalRaycast(Walker, E(5, 0, 5), E(15, 0, 5), out var wallHit, out _));
        float wallClearance = 9.5f + wallHit.x;

        // A 1.5 m cylinder on the open floor beyond the wall: paths pass it with the same clearance.
        int cyl = m_Mgr.AddCylinderObstacle(E(10, 0, 18f), 1f, 2f);
        Assert.NotEqual(0, cyl);
        m_Mgr.UpdateObstacle();
        Assert.True(m_Mgr.FindPath(Walker, E(4, 0, 18f), E(16, 0, 18f), out var bent, false));
        Assert.True(DistanceToPath(bent!, 10, 18f) >= 1f + 0.5f - 0.05f, $"the path passes {DistanceToPath(bent!, 10, 18f)} m from the centre of a 1 m cylinder");
        Assert.True(m_Mgr.HorizontalRaycast(Walker, E(4, 0, 18f), E(16, 0, 18f), out var cylHit, out _));
        Assert.Equal(wallClearance, 10f - 1f + cylHit.x, 0.31f);
        // The obstacle's own volume is what counts as blocked.
        Assert.True(m_Mgr.IsPointInBlock(E(10.9f, 0.5f, 18f)));
        Assert.False(m_Mgr.IsPointInBlock(E(11.2f, 0.5f, 18f)));
        Assert.True(m_Mgr.RemoveObstacle(cyl));

        // A box 1 m deep (half 0.5) across the opening: the agent cannot stand within its radius of it.
        int box = m_Mgr.AddBoxObstacle(E(10, 0, 18f), new Vector3(0.5f, 1f, 0.5f), 0f);
        m_Mgr.UpdateObstacle();
        Assert.True(m_Mgr.HorizontalRaycast(Walker, E(4, 0, 18f), E(16, 0, 18f), out var boxHit, out _));
        Assert.Equal(wallClearance, 10f - 0.5f + boxHit.x, 0.31f);
        Assert.True(m_Mgr.RemoveObstacle(box));
    }

    [Fact]
    public void Positions_are_mirrored_in_x_while_extents_and_rotation_keep_the_engine_sense()
    {
        Load(m_Meshes.Walls);
        // The mesh lies at library x 0..20, that is engine x -20..0.
        Assert.True(m_Mgr.IsPositionWalkable(Walker, new Vector3(-5, 0, 5), false));
        Assert.False(m_Mgr.IsPositionWalkable(Walker, new Vector3(5, 0, 5), false));

        // Half-extents pass unmirrored: 3 m along x, 0.5 m along z.
        int a = m_Mgr.AddBoxObstacle(new Vector3(-5, 0, 17), new Vector3(3f, 1f, 0.5f), 0f);
        Assert.True(m_Mgr.IsPointInBlock(new Vector3(-7.5f, 0.5f, 17)));
        Assert.False(m_Mgr.IsPointInBlock(new Vector3(-5, 0.5f, 18)));
        Assert.True(m_Mgr.RemoveObstacle(a));

        // Turned 45 degrees clockwise seen from above (the engine's sense), a box long in z runs
        // along engine (1, 0, 1).
        int b = m_Mgr.AddBoxObstacle(new Vector3(-5, 0, 5), new Vector3(0.3f, 1f, 3f), 45f);
        Assert.True(m_Mgr.IsPointInBlock(new Vector3(-5 + 1.5f, 0.5f, 5 + 1.5f)));
        Assert.False(m_Mgr.IsPointInBlock(new Vector3(-5 - 1.5f, 0.5f, 5 + 1.5f)));
        m_Mgr.UpdateObstacle();
        Assert.False(m_Mgr.IsPositionWalkable(Walker, new Vector3(-5 + 1.5f, 0, 5 + 1.5f), true));
        Assert.True(m_Mgr.IsPositionWalkable(Walker, new Vector3(-5 - 1.5f, 0, 5 + 1.5f), true));
        Assert.True(m_Mgr.RemoveObstacle(b));
    }

    public static TheoryData<float> BadCoordinates => new() { float.NaN, float.PositiveInfinity, 1e30f, -1e12f };

    [Theory]
    [MemberData(nameof(BadCoordinates))]
    public void Bad_coordinates_give_the_failure_results(float bad)
    {
        Load(m_Meshes.Walls);
        var p = new Vector3(bad, 0, 5);
        Assert.False(m_Mgr.FindPath(Walker, p, E(5, 0, 5), out var c1, true));
        Assert.Empty(c1!);
        Assert.False(m_Mgr.FindPath(Walker, E(5, 0, 5), p, out _, false));
        Assert.False(m_Mgr.HorizontalRaycast(Walker, p, E(5, 0, 5), out var hit, out _));
        Assert.Equal(Vector3.zero, hit);
        Assert.False(m_Mgr.IsPositionWalkable(Walker, p, false));
        Assert.False(m_Mgr.IsPointInBlock(p));
        Assert.Equal(0f, m_Mgr.GetHeight(Walker, p));
        Assert.Equal(0, m_Mgr.AddCylinderObstacle(p, 1, 1));
        Assert.Equal(0, m_Mgr.AddBoxObstacle(E(5, 0, 5), new Vector3(bad, 1, 1), 0));
        Assert.Equal(0, m_Mgr.AddBoxObstacle(E(5, 0, 5), Vector3.one, bad));
    }

    [Fact]
    public void Queries_on_a_backend_without_a_mesh_fail_without_a_crash()
    {
        Load(m_Meshes.Walls);
        var d = m_Mgr.Detour!;
        d.UnLoad();  // the mesh is gone, the backend stays
        Assert.False(m_Mgr.FindPath(Walker, E(5, 0, 5), E(6, 0, 5), out var corners, true));
        Assert.Empty(corners!);
        Assert.False(m_Mgr.HorizontalRaycast(Walker, E(5, 0, 5), E(15, 0, 5), out _, out _));
        Assert.False(m_Mgr.IsPositionWalkable(Walker, E(5, 0, 5), false));
        Assert.Equal(0f, m_Mgr.GetHeight(Walker, E(5, 1, 5)));
        Assert.Equal(0, m_Mgr.AddCylinderObstacle(E(5, 0, 5), 1, 1));
        Assert.False(m_Mgr.RemoveObstacle(1));
        m_Mgr.UpdateObstacle();
        Assert.False(m_Mgr.IsPointInBlock(E(5, 0, 5)));
    }

    [Fact]
    public void The_manager_without_a_backend_answers_before_Init_and_after_UnLoad()
    {
        Load(m_Meshes.Walls);
        m_Mgr.UnLoad();
        Assert.Null(m_Mgr.Detour);
        Assert.False(m_Mgr.LoadNavMesh(m_Meshes.Walls));
        Assert.False(m_Mgr.FindPath(Walker, E(5, 0, 5), E(6, 0, 5), out var corners, false));
        Assert.Null(corners);
        Assert.False(m_Mgr.HorizontalRaycast(1, E(5, 0, 5), E(15, 0, 5), out var hit, out var tangent));
        Assert.Equal(Vector3.zero, hit);
        Assert.Equal(Vector3.zero, tangent);
        Assert.Equal(0f, m_Mgr.GetHeight(Walker, E(5, 0, 5)));
        Assert.False(m_Mgr.IsPositionWalkable(1, E(5, 0, 5), false));
        Assert.False(m_Mgr.IsPointInBlock(E(5, 0, 5)));
        Assert.Equal(Vector3.zero, m_Mgr.FixStartPoint(new Vector3(1, 2, 3)));
        Assert.Equal(0, m_Mgr.AddCylinderObstacle(E(5, 0, 5), 1, 1));
        Assert.Equal(0, m_Mgr.AddBoxObstacle(E(5, 0, 5), Vector3.one, 0));
        Assert.False(m_Mgr.RemoveObstacle(1));
        m_Mgr.UpdateObstacle();
        m_Mgr.UnLoad();

        m_Mgr.Init();
        Assert.Equal(new Vector3(1, 2, 3), m_Mgr.FixStartPoint(new Vector3(1, 2, 3)));
        Assert.True(m_Mgr.LoadNavMesh(m_Meshes.Walls));
    }

    [Fact]
    public void The_base_backend_does_nothing()
    {
        var b = new DetourBase();
        Assert.False(b.Load(m_Meshes.Walls));
        Assert.False(b.FindPath(Walker, Vector3.zero, Vector3.one, out var corners, true));
        Assert.Null(corners);
        Assert.Equal(-1, b.AddCylinderObstacle(Vector3.zero, 1, 1));
        Assert.Equal(-1, b.AddBoxObstacle(Vector3.zero, Vector3.one, 0));
        Assert.Equal(new Vector3(1, 2, 3), b.FixStartPoint(new Vector3(1, 2, 3)));
        Assert.False(new RecastDetour().Load("not bytes"));
    }

    sealed class ThrowingDetour : DetourBase
    {
        public override bool FindPath(IDetourSender? sender, Vector3 start, Vector3 end, out List<Vector3>? corners, bool isOpenRoad) =>
            throw new InvalidOperationException("backend failed");
    }

    [Fact]
    public void A_backend_exception_reaches_the_caller_and_releases_the_lock()
    {
        var mgr = new DetourMgr { Detour = new ThrowingDetour() };
        var e = Assert.Throws<InvalidOperationException>(() => mgr.FindPath(Walker, Vector3.zero, Vector3.one, out _, false));
        Assert.Equal("backend failed", e.Message);
        bool taken = false;
        var t = new Thread(() => { taken = Monitor.TryEnter(DetourMgr.obj, 5000); if (taken) Monitor.Exit(DetourMgr.obj); });
        t.Start();
        Assert.True(t.Join(10_000));
        Assert.True(taken);
    }

    [Fact]
    public void Short_or_truncated_data_is_refused_before_the_library_reads_it_and_the_library_reports_bad_headers()
    {
        Assert.False(m_Mgr.LoadNavMesh(new byte[10]));
        Assert.Contains(m_Errors, e => e.Contains("shorter than its header"));
        var cut = m_Meshes.Walls.AsSpan(0, m_Meshes.Walls.Length - 1).ToArray();
        Assert.False(m_Mgr.LoadNavMesh(cut));
        Assert.Contains(m_Errors, e => e.Contains("shorter than the"));

        var badMagic = (byte[])m_Meshes.Walls.Clone();
        badMagic[0] ^= 0xff;
        Assert.False(m_Mgr.LoadNavMesh(badMagic));
        Assert.Contains(m_Errors, e => e.Contains("bad magic"));

        var badSum = (byte[])m_Meshes.Walls.Clone();
        badSum[^1] ^= 0x01;
        Assert.False(m_Mgr.LoadNavMesh(badSum));
        Assert.Contains(m_Errors, e => e.Contains("checksum"));
    }

    static uint Fnv1a(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261u;
        foreach (var b in data) { h ^= b; h *= 16777619u; }
        return h;
    }

    [Fact]
    public void Mutated_mesh_bytes_never_crash_the_process()
    {
        var rnd = new Random(2112);
        var source = m_Meshes.Ramp;
        int loaded = 0;
        for (int round = 0; round < 3000; round++)
        {
            var data = (byte[])source.Clone();
            int flips = 1 + rnd.Next(8);
            for (int i = 0; i < flips; i++)
            {
                // Mostly the structure near the front (parameters and tile headers), sometimes anywhere.
                int at = rnd.Next(3) == 0 ? rnd.Next(data.Length) : rnd.Next(Math.Min(data.Length, 400));
                data[at] = (byte)rnd.Next(256);
            }
            if (rnd.Next(4) == 0) data = data.AsSpan(0, 16 + rnd.Next(data.Length - 16)).ToArray();
            // Most rounds carry a repaired length and checksum, so the parser behind them is reached.
            if (rnd.Next(5) != 0 && data.Length >= 16)
            {
                BitConverter.TryWriteBytes(data.AsSpan(0, 4), 0x56414E51u);
                BitConverter.TryWriteBytes(data.AsSpan(4, 4), 1u);
                BitConverter.TryWriteBytes(data.AsSpan(8, 4), (uint)data.Length);
                BitConverter.TryWriteBytes(data.AsSpan(12, 4), Fnv1a(data.AsSpan(16)));
            }
            if (m_Mgr.LoadNavMesh(data))
            {
                loaded++;
                // Whatever loaded must answer queries without harm.
                m_Mgr.FindPath(Walker, E(5, 0, 5), E(25, 3, 5), out _, true);
                m_Mgr.HorizontalRaycast(Walker, E(5, 0, 5), E(25, 3, 5), out _, out _);
                m_Mgr.GetHeight(Walker, E(15, 1, 5));
                int r = m_Mgr.AddCylinderObstacle(E(5, 0, 5), 1, 2);
                m_Mgr.UpdateObstacle();
                m_Mgr.RemoveObstacle(r);
                m_Mgr.UpdateObstacle();
            }
        }
        Assert.True(m_Mgr.LoadNavMesh(source));
        Assert.True(m_Mgr.FindPath(Walker, E(5, 0, 5), E(25, 3, 5), out var corners, false));
        Assert.NotEmpty(corners!);
        Assert.True(loaded < 3000);
    }
}

/// <summary>The conversions of the library's results that no real mesh produces on demand.</summary>
public sealed class NavigationResultConversionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 2)]
    public void A_path_buffer_gives_a_corner_per_whole_triple(int floats, int corners)
    {
        var data = Enumerable.Range(1, floats).Select(i => (float)i).ToArray();
        var list = new List<Vector3>();
        RecastDetour.AppendCorners(data, floats, list, new float[3]);
        Assert.Equal(corners, list.Count);
        if (corners > 0) Assert.Equal(new Vector3(-1, 2, 3), list[0]);
        if (corners > 1) Assert.Equal(new Vector3(-4, 5, 6), list[1]);
    }

    [Fact]
    public void The_tangent_is_zero_for_an_upright_normal_and_turns_a_side_normal_a_quarter()
    {
        Assert.Equal(Vector3.zero, RecastDetour.TangentOf(new Vector3(0, 1, 0)));
        // The library's normal (1, 0, 0) is the engine's (-1, 0, 0).
        Assert.Equal(new Vector3(0, 0, -1), RecastDetour.TangentOf(RecastDetour.Unmirror(new float[] { 1, 0, 0 })));
    }
}

public sealed class SampleNavMeshTests
{
    [Fact]
    public void The_packaged_sample_mesh_loads_and_leads_up_the_ramp_to_the_terrace()
    {
        var file = Path.Combine(Repo.Package, "assetbundle", "scene_navmesh");
        var log = new List<string>();
        LogCallback onLog = (c, _, _) => { lock (log) log.Add(c); };
        Application.logMessageReceivedThreaded += onLog;
        var bundle = AssetBundle.LoadFromFile(file, 0, AssetBundleFormat.HasPrefix("scene_navmesh") ? (ulong)AssetBundleFormat.PrefixLength : 0);
        Application.logMessageReceivedThreaded -= onLog;
        Assert.True(bundle is not null, string.Join("\n", log));
        try
        {
            var asset = bundle!.LoadAsset<TextAsset>("courtyard");
            Assert.NotNull(asset);
            var mgr = new DetourMgr();
            mgr.Init();
            Assert.True(mgr.LoadNavMesh(asset!.bytes));
            var walker = new DetourFlags((int)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK);
            Assert.True(mgr.FindPath(walker, new Vector3(-5, 0, 5), new Vector3(-45, 2, 5), out var corners, false));
            Assert.Equal(2f, corners![^1].y, 0.3f); // the end lies on a polygon that spans the ramp's crease
            Assert.True(mgr.IsPositionWalkable((int)SamplePolyFlags.SAMPLE_POLYFLAGS_SWIM, new Vector3(-7, 0, 25), true));
            mgr.UnLoad();
        }
        finally { bundle!.Unload(true); }
    }
}
