using Platform.Testing;
using Xunit;

namespace Platform.Tests.UI;

public class FontAndMaterialTests
{
    [Fact]
    public void Fonts_import_by_extension_and_bad_bytes_fail_cleanly()
    {
        using var h = new HeadlessHost();
        var f = AssetImporters.Import(File.ReadAllBytes(Font.DefaultFontPath), "fonts/DejaVuSans.ttf") as Font;
        Assert.NotNull(f);
        Assert.Equal("DejaVuSans", f!.name);
        Assert.True(f.HasCharacter('A'));
        Assert.False(f.HasCharacter('你'));          // no fallback on a font loaded alone
        f.RequestCharactersInTexture("AB", 24);
        Assert.True(f.GetCharacterInfo('A', out var a, 24));
        Assert.True(a.advance > 10 && a.glyphHeight > 10);
        Assert.True(f.GetLineHeight(24) > f.GetAscent(24) && f.GetAscent(24) > 0);
        Assert.Equal(typeof(Font), AssetImporters.TypeFor(".otf"));

        Assert.Null(AssetImporters.Import(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "bad.ttf"));
        Assert.Throws<InvalidDataException>(() => Font.LoadFromBytes(new byte[4], "tiny"));
    }

    [Fact]
    public void A_font_read_from_its_file_draws_as_from_bytes_without_a_managed_copy_and_keeps_drawing_after_collections()
    {
        using var h = new HeadlessHost();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var cjkFile = Font.LoadFromFile(Font.CjkFontPath);
        var latinFile = Font.LoadFromFile(Font.DefaultFontPath);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The CJK file alone is 4 MiB; its tables are read where the file is mapped.
        Assert.True(allocated < 1 << 20, $"loading the two fonts allocated {allocated} bytes");
        Assert.Equal(new FileInfo(Font.CjkFontPath).Length, cjkFile.dataSize);
        latinFile.AddFallback(cjkFile);

        var latinBytes = Font.LoadFromBytes(File.ReadAllBytes(Font.DefaultFontPath), "DejaVuSans");
        latinBytes.AddFallback(Font.LoadFromBytes(File.ReadAllBytes(Font.CjkFontPath), "DroidSansFallbackFull"));

        void Same(string text, int size)
        {
            latinFile.RequestCharactersInTexture(text, size);
            latinBytes.RequestCharactersInTexture(text, size);
            foreach (var ch in text)
            {
                Assert.True(latinFile.GetCharacterInfo(ch, out var a, size), "no glyph for " + ch);
                Assert.True(latinBytes.GetCharacterInfo(ch, out var b, size));
                Assert.Equal(b, a);
            }
            Assert.True(latinFile.texture.GetPixelData().SequenceEqual(latinBytes.texture.GetPixelData()));
        }
        Same("Quillfen 你好", 24);
        // Glyphs added later, after collections and finalizers ran, still come from the mapped files.
        cjkFile = null!;
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Same("世界和平 xyz", 32);
        Assert.Contains(latinFile.texture.GetPixelData().ToArray(), p => p.a > 200);
        Assert.Throws<InvalidDataException>(() => Font.LoadFromFile(typeof(Font).Assembly.Location));
    }

    [Fact]
    public void Materials_keep_properties_by_name_and_id_and_copy_them()
    {
        int id = Shader.PropertyToID("_Shine");
        Assert.Equal(id, Shader.PropertyToID("_Shine"));
        Assert.NotEqual(id, Shader.PropertyToID("_Other"));
        var m = new Material(Shader.Find("UI/Default"));
        m.SetFloat(id, 0.5f);
        m.SetColor("_Tint", Color.red);
        m.SetVector("_Rect", new Vector4(1, 2, 3, 4));
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        Assert.Equal(0.5f, m.GetFloat("_Shine"));
        Assert.Equal(Color.red, m.GetColor(Shader.PropertyToID("_Tint")));
        var copy = new Material(m);
        m.SetFloat("_Shine", 1f);
        Assert.Equal(0.5f, copy.GetFloat(id));
        Assert.Same(tex, copy.mainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Rect"));
        Assert.Same(Shader.Find("UI/Grayscale"), Material.grayUIMaterial.shader);
        var j = Material.FromJson("{\"shader\":\"UI/Grayscale\",\"floats\":{\"_A\":2},\"colors\":{\"_C\":[0,1,0]}}", "j");
        Assert.Equal(2f, j.GetFloat("_A"));
        Assert.Equal(Color.green, j.GetColor("_C"));
    }
}
