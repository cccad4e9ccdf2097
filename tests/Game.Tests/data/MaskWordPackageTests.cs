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

    static string BuildPackage(string into)
    {
        var packer = Path.Combine(Repo.Root, "tools", "Packer", "bin", Repo.Configuration, "net10.0", "Packer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { packer, "--samples", Path.Combine(Repo.Root, "samples"), "--out", into, "--configuration", Repo.Configuration })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the packer did not finish");
        Assert.True(p.ExitCode == 0, err.ResultWithin(TimeSpan.FromSeconds(30), "the packer's error output"));
        return Path.Combine(into, "assetbundle") + "/";
    }

    [Fact]
    public void The_sample_table_fills_the_filter_from_its_second_record_on()
    {
        using var f = new ResFixture();
        ResourcesConfig.packageABPath = BuildPackage(Path.Combine(f.Host.DataFolder, "pkg"));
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
