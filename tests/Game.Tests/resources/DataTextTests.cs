using Platform;
using Xunit;

namespace Game.Tests.Resources;

/// <summary>Tables and line files read out of real bundles through the resource manager.</summary>
public sealed class DataTextTests
{
    [Fact]
    public void A_bundle_table_is_read_from_its_bundle_for_the_data_module_and_its_asset_unloaded_at_once()
    {
        using var f = new ResFixture();
        f.DataFiles["items.txt"] = System.Text.Encoding.UTF8.GetBytes(FileUtil.EncryptTxt("id\tv\r\n1\tx\r\n"));
        var rm = f.Start();
        int refs = f.Ref("data");
        var held = rm.LoadAsset<TextAsset>("data_data", "items", "M")!;

        var t = new TableHandler();
        Assert.True(t.OpenFromData("items"));
        Assert.Equal("x", t.GetValue(0, 1));
        Assert.Equal(refs + 1, f.Ref("data"));
        Assert.Contains("data", rm._loadedAssetBundles!["data_data"].moduleList);
        Assert.False(held);                          // the asset was unloaded once its text was read
        Assert.True(new TableHandler().OpenFromData("items"));   // and comes again from the bundle
        Assert.False(new TableHandler().OpenFromData("missing"));
    }

    [Fact]
    public void A_line_file_from_data_comes_from_the_bundle_named_data()
    {
        using var f = new ResFixture();
        f.Bundle("data", ("lines.txt", "one\r\ntwo\r\n"));
        var rm = f.Start();
        var c = new CacheHandler();
        Assert.True(c.OpenFromData("lines"));
        Assert.Equal(("one", "two", 2), (c.Get(0), c.Get(1), c.GetNum()));
        Assert.Contains("data", rm._loadedAssetBundles!["data"].moduleList);
    }
}
