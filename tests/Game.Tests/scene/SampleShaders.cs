using Platform;

namespace Game.Tests.scene;

/// <summary>The sample package's scene shaders and materials, read from the repository.</summary>
static class SampleShaders
{
    public static string Folder => Path.Combine(Repo.Root, "samples", "package", "bundles", "scene_fx");

    public static Shader Load(string file) => Shader.Parse(File.ReadAllText(Path.Combine(Folder, file + ".shader")), file);

    public static Material Mat(string file)
    {
        foreach (var s in Directory.EnumerateFiles(Folder, "*.shader")) Shader.Parse(File.ReadAllText(s), Path.GetFileNameWithoutExtension(s));
        return Material.FromJson(File.ReadAllText(Path.Combine(Folder, file + ".mat")), file);
    }

    public static void AllShaders()
    {
        foreach (var s in Directory.EnumerateFiles(Folder, "*.shader")) Shader.Parse(File.ReadAllText(s), Path.GetFileNameWithoutExtension(s));
    }

    public static Glow AddGlow(Camera cam)
    {
        AllShaders();
        cam.gameObject.SetActive(false);
        var g = cam.gameObject.AddComponent<Glow>();
        g.blurMaterial = Mat("GlowBlur");
        g.composeMaterial = Mat("GlowCompose");
        g.composeMaxMaterial = Mat("GlowComposeMax");
        g.downsampleMaterial = Mat("GlowDownsample");
        g.glowOnly = Shader.Find("Quillfen/GlowOnly");
        cam.gameObject.SetActive(true);
        return g;
    }
}
