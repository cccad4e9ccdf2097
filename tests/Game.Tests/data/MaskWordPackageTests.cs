using Platform.Testing;
using System.Diagnostics;
using Game.Tests.Resources;
using Xunit;

namespace Game.Tests.Data;

/// <summary>The masked-word filter over the name table "MaskWord" of the sample package written by the packer.</summary>
public sealed class MaskWordPackageTests : IDisposable
{
    readonly int m_Mode = AppConst.resourceMode;

    public MaskWordPackageTests() => Utils.s_MaskWord = null;

    public void Dispose()
    {
        Utils.s_MaskWord = null;
        AppConst.resourceMode = m_Mode;
    }

    [Fact]
    public void The_sample_table_fills_the_filter_from_its_second_record_on()
    {
        using var f = new ResFixture();
        ResourcesConfig.packageABPath = Game.Tests.Resources.SamplePackageTests.BuildPackage(Path.Combine(f.Host.DataFolder, "pkg"));
        AppConst.resourceMode = 1;
        var rm = f.RM = new Platform.GameObject("Boot").AddComponent<ResourceManager>();
        rm.OnInit();

        Utils.MaskWordInit();
        // record 0 is the type row and is not read
        Assert.Equal(new[] { "idiot", "stupid", "笨蛋", "傻瓜", "垃圾" }, Utils.s_MaskWord);
        Assert.Equal("you ***** **", Utils.MaskWordProcess("you idiot 笨蛋"));
        Assert.False(Utils.MaskWordCheck("What a STUPID move"));
        Assert.True(Utils.MaskWordCheck("good game"));
    }
}
