using Xunit;
namespace Platform.Tests.Assets;

public sealed class AtlasAndTargetTests
{
    [Fact]
    public void Atlas_json_gives_sprites_by_name_over_its_texture()
    {
        var tex = new Texture2D(64, 32) { name = "emoji" };
        string json = """
            {"texture":"emoji.png","pixelsPerUnit":50,"sprites":[
              {"name":"emoji_0","x":0,"y":0,"w":32,"h":32},
              {"name":"emoji_1","x":32,"y":0,"w":32,"h":32,"pivot":[0,1],"border":[1,2,3,4]}]}
            """;
        var atlas = SpriteAtlas.FromJson(json, "emoji", p => p == "emoji.png" ? tex : null);
        Assert.Equal(2, atlas.spriteCount);
        var s = atlas.GetSprite("emoji_1")!;
        Assert.Same(tex, s.texture);
        Assert.Equal(new Rect(32, 0, 32, 32), s.rect);
        Assert.Equal(new Vector2(0, 32), s.pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), s.border);
        Assert.Equal(50f, s.pixelsPerUnit);
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), s.outerUV);
        Assert.Same(s, atlas.GetSprite("emoji_1(Clone)"));
        Assert.Null(atlas.GetSprite("emoji_9"));
        Assert.Throws<InvalidDataException>(() => SpriteAtlas.FromJson("""{"texture":"gone.png"}""", "x", _ => null));
    }

    [Fact]
    public void Temporaries_are_reused_by_description_and_active_is_cleared_on_release()
    {
        using var h = new Platform.Testing.HeadlessHost();
        RenderTexture.ResetPool();
        var a = RenderTexture.GetTemporary(64, 32, 0);
        RenderTexture.active = a;
        Assert.Same(a, RenderTexture.active);
        RenderTexture.ReleaseTemporary(a);
        Assert.Null(RenderTexture.active);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));
        // A texture that was not handed out as a temporary is not taken into the pool.
        var own = new RenderTexture(8, 8, 0);
        RenderTexture.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexture.GetTemporary(8, 8, 0));
        Assert.True(a.IsCreated());
        Assert.Throws<InvalidOperationException>(() => a.width = 10);
    }

    [Fact]
    public void Video_files_import_as_clips_by_extension()
    {
        var clip = Assert.IsType<VideoClip>(AssetImporters.Import(new byte[] { 0, 0, 0, 24, (byte)'f' }, "video_intro/intro.mp4"));
        Assert.Equal("intro", clip.name);
        Assert.Equal(5, clip.bytes.Length);
        // An extension nobody registered still loads, as the raw bytes.
        var raw = Assert.IsType<TextAsset>(AssetImporters.ImportOrBytes(new byte[] { 1, 2 }, "data/table.unknownext"));
        Assert.Equal(new byte[] { 1, 2 }, raw.bytes);
        Assert.Equal("table", raw.name);
    }
}
