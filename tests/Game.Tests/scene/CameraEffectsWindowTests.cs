using Platform.Testing;
using Platform;
using Xunit;
using static Platform.Testing.SceneWindow;

namespace Game.Tests.scene;

[Trait("Category", "Window")]
public class CameraEffectsWindowTests
{
    static Camera MainCam()
    {
        var go = new GameObject("Main") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.black;
        cam.clearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    static MeshRenderer Quad(string name, Vector3 pos, float size, Material m)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size, size, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad(name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    static int Lum(Color32 c) => c.r + c.g + c.b;

    [Fact]
    public void The_glow_brightens_the_glowing_object_and_its_surroundings_and_leaves_other_objects_alone()
    {
        using var w = new SceneWindow(320, 240);
        var cam = MainCam();
        SampleShaders.AllShaders();
        var lantern = new Material(Shader.Find("Quillfen/Unlit")) { name = "lantern" };
        lantern.SetColor("_Color", new Color(0.4f, 0.4f, 0.1f, 1));
        lantern.SetColor("_GlowColor", new Color(1f, 0.8f, 0.2f, 1));
        // Unlit draws flat; the glow camera picks it by its tag, so give it a glowing variant of the shader.
        var glowing = Shader.Parse(File.ReadAllText(Path.Combine(SampleShaders.Folder, "Unlit.shader")).Replace("Quillfen/Unlit", "Test/UnlitGlow").Replace("RenderType=Opaque", "RenderType=Glow"), "g");
        lantern.shader = glowing;
        Quad("Lantern", new Vector3(-4f, 0, 0), 2, lantern);
        var plain = new Material(Shader.Find("Quillfen/Unlit"));
        plain.SetColor("_Color", new Color(0.4f, 0.4f, 0.1f, 1));
        Quad("Plain", new Vector3(4f, 0, 0), 2, plain);
        var off = w.Capture("glow-off");
        var glow = SampleShaders.AddGlow(cam);
        var on = w.Capture("glow-on");
        var lanternCentre = (160 - 96, 120);
        var plainCentre = (160 + 96, 120);
        var nearLantern = (160 - 96 + 30, 120);
        var nearPlain = (160 + 96 - 30, 120);
        Assert.True(Lum(on.At(lanternCentre.Item1, 120)) > Lum(off.At(lanternCentre.Item1, 120)) + 60, "the glowing object is brighter");
        Assert.True(Lum(on.At(nearLantern.Item1, 120)) > 30, "a halo around the glowing object");
        Near(off.At(plainCentre.Item1, 120), on.At(plainCentre.Item1, 120), tol: 3, where: "the plain object");
        Near(new Color32(0, 0, 0, 255), on.At(nearPlain.Item1, 120), tol: 4, where: "no halo around the plain object");
        glow.enabled = false;
        var again = w.Capture();
        Near(off.At(lanternCentre.Item1, 120), again.At(lanternCentre.Item1, 120), tol: 3, where: "switched off");
    }

    [Fact]
    public void The_focus_blur_softens_sharp_edges_away_from_its_centre_and_keeps_them_at_it()
    {
        using var w = new SceneWindow(320, 240);
        var cam = MainCam();
        var white = new Material(Shader.Parse(File.ReadAllText(Path.Combine(SampleShaders.Folder, "Unlit.shader")), "u"));
        white.SetColor("_Color", Color.white);
        // Two squares: one at the focus centre (left), one far from it (right).
        Quad("Near", new Vector3(-3, 0, 0), 3, white);
        Quad("Far", new Vector3(3, 0, 0), 3, white);
        var sharp = w.Capture("blur-off");
        var fb = cam.gameObject.AddComponent<CameraCotroller_FocusBlur>();
        fb.mat = SampleShaders.Mat("FocusBlur");
        fb._center = new Vector2(88f / 320f, 0.5f);
        fb._blurStrength = 1f;
        var soft = w.Capture("blur-on");
        // The right square's left edge at x = 3 − 1.5 = 1.5 units = 196 px.
        int edge = 196;
        Near(new Color32(0, 0, 0, 255), sharp.At(edge - 3, 120), tol: 2, where: "sharp outside");
        Near(new Color32(255, 255, 255, 255), sharp.At(edge + 3, 120), tol: 2, where: "sharp inside");
        Assert.True(Lum(soft.At(edge - 3, 120)) > 60, "blur spreads light outside the far edge: " + soft.At(edge - 3, 120));
        Assert.True(Lum(soft.At(edge + 3, 120)) < 3 * 250, "blur darkens inside the far edge: " + soft.At(edge + 3, 120));
        // The near square's right edge at x = −1.5 units = 124 px stays sharp at the centre of focus.
        int nearEdge = 124;
        Near(sharp.At(nearEdge - 4, 120), soft.At(nearEdge - 4, 120), tol: 40, where: "focused edge inside");
        Near(new Color32(255, 255, 255, 255), soft.At(88, 120), tol: 6, where: "focus centre");
    }

    [Fact]
    public void The_radial_blur_changes_the_picture_while_it_runs_and_leaves_it_alone_once_stopped()
    {
        using var w = new SceneWindow(320, 240);
        var cam = MainCam();
        var white = new Material(Shader.Parse(File.ReadAllText(Path.Combine(SampleShaders.Folder, "Unlit.shader")), "u"));
        white.SetColor("_Color", Color.white);
        Quad("Bar", new Vector3(2, 0, 0), 2, white);
        var sharp = w.Capture("radial-off");
        var rb = new GameObject("Centre").AddComponent<RadialBlur>();
        rb._material = SampleShaders.Mat("RadialBlur");
        rb._time = 10f;
        rb._lerpFactor = 1f;
        rb._blurFactor = 0.05f;
        rb._isPlay = true;
        w.Step(10);
        var blurred = w.Capture("radial-on");
        int diff = 0;
        for (int x = 150; x < 260; x += 2) diff += Math.Abs(Lum(blurred.At(x, 120)) - Lum(sharp.At(x, 120)));
        Assert.True(diff > 300, "the blur moves light along the rays: " + diff);
        rb._isPlay = false;
        w.Step();
        var after = w.Capture();
        Near(sharp.At(200, 120), after.At(200, 120), tol: 2, where: "stopped");
        Near(sharp.At(150, 120), after.At(150, 120), tol: 2, where: "stopped outside");
    }

    [Fact]
    public void The_capture_file_equals_a_screenshot_of_the_same_frame()
    {
        using var w = new SceneWindow(160, 120);
        var data = Path.Combine(Path.GetTempPath(), "quillfen-capture-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = data;
        var cam = MainCam();
        var red = new Material(Shader.Parse(File.ReadAllText(Path.Combine(SampleShaders.Folder, "Unlit.shader")), "u"));
        red.SetColor("_Color", new Color(0.9f, 0.2f, 0.1f, 1));
        Quad("A", new Vector3(-2, 1, 0), 3, red);
        var blue = new Material(Shader.Find("Quillfen/Unlit"));
        blue.SetColor("_Color", new Color(0.1f, 0.3f, 0.8f, 1));
        Quad("B", new Vector3(2, -1, 0), 4, blue);
        var cap = cam.gameObject.AddComponent<Cam2Texture>();
        cap.Width = 160; cap.Hight = 120;
        w.Step();
        cap.Capture();
        Assert.True(cap.LastFile is not null, "the capture wrote no file");
        // The capture button is drawn over the window; the screenshot is of the scene alone.
        cap.enabled = false;
        var shot = w.Capture("capture-screen");
        var file = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(cap.LastFile!), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((160, 120), (file.Width, file.Height));
        int differing = 0;
        for (int i = 0; i < file.Data.Length; i += 4)
            if (Math.Abs(file.Data[i] - shot.Image.Data[i]) > 2 || Math.Abs(file.Data[i + 1] - shot.Image.Data[i + 1]) > 2 || Math.Abs(file.Data[i + 2] - shot.Image.Data[i + 2]) > 2) differing++;
        Assert.Equal(0, differing);
        Directory.Delete(data, true);
    }
}
