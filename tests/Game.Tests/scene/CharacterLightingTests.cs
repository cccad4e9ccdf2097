using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.scene;

/// <summary>Character lighting globals, motion vectors, triangle sorting, material swaps, tints and UI meshes.</summary>
public sealed class CharacterLightingTests : IDisposable
{
    readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    static LightAddtiveComponent Light(string name, Color main, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var l = go.AddComponent<LightAddtiveComponent>();
        l.CharacterMainLightColor = main;
        if (active) go.SetActive(true);
        return l;
    }

    [Fact]
    public void One_light_component_writes_the_seven_globals_and_blacks_out_five_when_disabled()
    {
        var l = Light("L", new Color(0.5f, 0.6f, 0.7f, 1));
        l.CharacterEnvLightTint = new Color(0.2f, 0.2f, 0.2f, 1);
        l.OnValidate();
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1), Shader.GetGlobalColor("_CharacterLightColor"));
        Assert.Equal(new Color(1, 1, 1, 1), Shader.GetGlobalColor("_HairEnvLightTint"));
        l.enabled = false;
        foreach (var n in new[] { "_CharacterLightColor", "_CharacterViewLightColor", "_CharacterRimColor", "_HairEnvLightTint", "_HairRimColor" })
            Assert.Equal(new Color(0, 0, 0, 1), Shader.GetGlobalColor(n));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), Shader.GetGlobalColor("_CharacterEnvLightTint"));
        Assert.Equal(new Color(1, 1, 1, 1), Shader.GetGlobalColor("_CharacterEnvSpecLightTint"));
    }

    [Fact]
    public void Two_light_components_in_one_scene_write_nothing()
    {
        Shader.SetGlobalColor("_CharacterLightColor", Color.green);
        var a = Light("A", Color.red, active: false);
        var b = Light("B", Color.blue, active: false);
        a.gameObject.SetActive(true);
        b.gameObject.SetActive(true);
        m_Host.Step();
        Assert.False(b.m_bUse);
        Assert.False(a.m_bUse);
        // The first one wrote before the second existed; neither writes afterwards.
        Shader.SetGlobalColor("_CharacterLightColor", Color.green);
        a.OnValidate(); b.OnValidate(); a.enabled = false;
        Assert.Equal(Color.green, Shader.GetGlobalColor("_CharacterLightColor"));
    }

    [Fact]
    public void The_motion_vector_averages_the_last_displacements_and_goes_to_the_renderers()
    {
        var go = new GameObject("M");
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        var mv = go.AddComponent<MotionVector>();
        mv.neighborCount = 4;
        mv.renderers = new Renderer[] { r };
        go.transform.position = new Vector3(5, 0, 0);
        go.SetActive(true);
        m_Host.Step();
        // The first frame counts the distance from the origin.
        Assert.Equal(new Vector3(5f / 4f, 0, 0), mv.motion);
        for (int i = 0; i < 4; i++) { go.transform.position += new Vector3(1, 0, 0); m_Host.Step(); }
        Assert.Equal(new Vector3(1, 0, 0), mv.motion);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1, 0, 0, 0), block.GetVector("_MotionVector"));
    }

    [Fact]
    public void The_mesh_triangles_are_sorted_far_to_near_from_the_main_camera()
    {
        var cam = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("Hair");
        go.SetActive(false);
        var mesh = new Mesh();
        mesh.vertices = new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0),
            new Vector3(0, 0, 5), new Vector3(1, 0, 5), new Vector3(0, 1, 5),
            new Vector3(0, 0, -5), new Vector3(1, 0, -5), new Vector3(0, 1, -5),
        };
        mesh.triangles = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<RebuildMesh>();
        go.SetActive(true);
        Assert.Equal(new[] { 3, 4, 5, 0, 1, 2, 6, 7, 8 }, mesh.triangles);
        cam.transform.position = new Vector3(0, 0, 20);
        m_Host.Step();
        Assert.Equal(new[] { 6, 7, 8, 0, 1, 2, 3, 4, 5 }, mesh.triangles);
    }

    [Fact]
    public void A_material_swap_event_replaces_one_slot_and_ignores_indices_outside()
    {
        var go = new GameObject("R");
        var r = go.AddComponent<MeshRenderer>();
        var a = new Material(Shader.Find("A")) { name = "a" }; var b = new Material(Shader.Find("B")) { name = "b" }; var c = new Material(Shader.Find("C")) { name = "c" };
        r.sharedMaterials = new[] { a, b };
        var ev = go.AddComponent<AnimEvent_ChangeMaterial>();
        ev.eventList = new() { new() { renderer = r, materialIndex = 1, material = c }, new() { renderer = r, materialIndex = 5, material = c } };
        ev.ChangeMaterial(1);
        ev.ChangeMaterial(7);
        Assert.Equal(new[] { a, b }, r.sharedMaterials);
        ev.ChangeMaterial(0);
        Assert.Equal(new[] { a, c }, r.sharedMaterials);
    }

    [Fact]
    public void A_tint_halves_the_colour_channels_keeps_alpha_and_the_untint_restores_them()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var r = child.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("X")) { color = new Color(0.8f, 0.6f, 0.4f, 1f) };
        r.sharedMaterial = shared;
        var h = root.AddComponent<ColorChangeHelper>();
        h.changeColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        h.ChangeColor(false);
        Assert.Same(shared, r.sharedMaterial);
        h.ChangeColor(true);
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), r.sharedMaterial!.color);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1f), shared.color);
        h.ChangeColor(true);
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), r.sharedMaterial!.color);
        h.ChangeColor(false);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1f), r.sharedMaterial!.color);
    }

    [Fact]
    public void The_tint_reaches_sprite_renderers_and_particle_start_colours_below_the_object_too()
    {
        var root = new GameObject("Root");
        var spriteGo = new GameObject("Sprite");
        spriteGo.transform.SetParent(root.transform, false);
        var sr = spriteGo.AddComponent<SpriteRenderer>();
        sr.color = new Color(0.8f, 0.6f, 0.4f, 0.5f);
        var fxGo = new GameObject("Fx");
        fxGo.transform.SetParent(spriteGo.transform, false);
        var ps = fxGo.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startColor = new Color(1f, 0.2f, 0.4f, 1f);
        var h = root.AddComponent<ColorChangeHelper>();
        h.changeColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        h.ChangeColor(true);
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 0.25f), sr.color);
        Assert.Equal(new Color(0.5f, 0.1f, 0.2f, 0.5f), ps.main.startColor.color);
        h.ChangeColor(false);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.5f), sr.color);
        Assert.Equal(new Color(1f, 0.2f, 0.4f, 1f), ps.main.startColor.color);
        Assert.Single(h._srArray);
        Assert.Single(h._psArray);
    }

    [Fact]
    public void The_dissolve_values_go_to_the_particle_material_every_frame()
    {
        var v = new GameObject("V").AddComponent<VfxUIController>();
        v.m_ParticleMat = new Material(Shader.Find("D"));
        v.m_DissolveVec = new Vector4(1, 2, 3, 4);
        v.m_fDissolve = 0.25f;
        m_Host.Step();
        Assert.Equal(new Vector4(1, 2, 3, 4), v.m_ParticleMat.GetVector("_DissolveUV"));
        Assert.Equal(0.25f, v.m_ParticleMat.GetFloat("_Dissolve"));
    }

    static Canvas Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        return c;
    }

    [Fact]
    public void A_ui_mesh_is_turned_scaled_and_moved_and_carries_its_xy_as_second_uvs()
    {
        var canvas = Canvas();
        var go = new GameObject("UiMesh", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var m = new Mesh();
        m.vertices = new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) };
        m.uv = new[] { new Vector2(0.1f, 0.2f), Vector2.zero, Vector2.one };
        m.triangles = new[] { 0, 1, 2 };
        var u = go.AddComponent<UiMesh>();
        u._mesh = m; u._rotation = new Vector3(0, 0, 90); u._position = new Vector3(10, 20, 0); u._scale = new Vector3(2, 1, 1); u._hasUV2 = true;
        u.color = Color.red;
        u.SetVerticesDirty();
        m_Host.Step();
        var (verts, idx) = u.canvasRenderer.GetMesh();
        Assert.Equal(3, verts.Length);
        Assert.Equal(10f, verts[0].position.x, 4);
        Assert.Equal(22f, verts[0].position.y, 4);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), verts[0].uv0);
        Assert.Equal(new Vector4(1, 0, 0, 0), verts[0].uv1);
        Assert.Equal((Color32)Color.red, verts[1].color);
        Assert.Equal(new[] { 0, 1, 2 }, idx);
        Assert.Same(Texture2D.whiteTexture, u.mainTexture);
    }

    [Fact]
    public void A_mesh_graphic_takes_the_mesh_colours_or_its_own_and_the_mesh_triangles()
    {
        var canvas = Canvas();
        var go = new GameObject("MeshGraphic", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var g = go.AddComponent<MeshGraphic>();
        g.color = Color.blue;
        g.mesh = Mesh.Quad();
        g.SetVerticesDirty();
        m_Host.Step();
        var (verts, idx) = g.canvasRenderer.GetMesh();
        Assert.Equal(4, verts.Length);
        Assert.All(verts, v => Assert.Equal((Color32)Color.blue, v.color));
        Assert.Equal(new Vector4(1, 1, 0, 0), verts[2].uv0);
        Assert.Equal(6, idx.Length);
        var colours = Mesh.Quad();
        colours.colors = Enumerable.Repeat(Color.green, 4).ToArray();
        g.mesh = colours;
        g.SetVerticesDirty();
        m_Host.Step();
        Assert.All(g.canvasRenderer.GetMesh().vertices, v => Assert.Equal((Color32)Color.green, v.color));
    }

    [Fact]
    public void The_image_uv_rewrite_sets_the_four_vertices_in_order()
    {
        var canvas = Canvas();
        var go = new GameObject("Img", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<Image>();
        m_Host.Step();
        var u = go.AddComponent<uiImageMesh>();
        u.enabled = false;
        u.m_OffsetX = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        u.m_OffsetY = new Vector4(0.5f, 0.6f, 0.7f, 0.8f);
        u.enabled = true;
        var verts = go.GetComponent<Image>()!.canvasRenderer.GetMesh().vertices;
        Assert.Equal(new Vector4(0.1f, 0.5f, 0, 0), verts[0].uv0);
        Assert.Equal(new Vector4(0.4f, 0.8f, 0, 0), verts[3].uv0);
    }
}
