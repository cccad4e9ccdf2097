using Game.Tests.core;
using Platform;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>The update's rules that need no server: version names, list lines, names, version files.</summary>
[Collection("update")]
public sealed class UpdateRulesTests
{
    [Theory]
    [InlineData("1.2.3", "1.2")]
    [InlineData("1.2.13", "1.2")]
    [InlineData("1..3", "1")]
    [InlineData("7", "")]
    [InlineData("", "")]
    public void The_forced_version_drops_the_last_dotted_part(string s, string expected) =>
        Assert.Equal(expected, UpdateManager.GetForceVerByStr(s));

    [Theory]
    [InlineData("https://version.zorva.invalid/version?", "version.zorva.invalid")]
    [InlineData("http://127.0.0.1:8080/a/b", "127.0.0.1:8080")]
    [InlineData("host\\x", "host")]
    [InlineData("plain", "plain")]
    public void The_host_name_of_an_address_keeps_its_port(string s, string expected) =>
        Assert.Equal(expected, UpdateManager.GetHttpNetName(s));

    [Theory]
    [InlineData("Hall.dll.bytes", true)]
    [InlineData("sub/res_a", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/../b", false)]
    [InlineData("./a", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("c:/x", false)]
    [InlineData("http://x/y", false)]
    [InlineData("a\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("a\nb", false)]
    public void Only_plain_relative_names_are_accepted(string name, bool ok) =>
        Assert.Equal(ok, FileListUtil.IsPlainName(name));

    [Theory]
    [InlineData("https://cdn.example/x", true)]
    [InlineData("http://127.0.0.1:81/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://cdn.example/x", true)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    public void Update_files_come_over_http_or_https_to_any_host(string address, bool ok) =>
        Assert.Equal(ok, FileListUtil.IsAllowedAddress(address));

    [Fact]
    public void List_lines_parse_into_records_that_write_the_same_line_back()
    {
        var map = new Dictionary<string, DownloadFile>();
        UpdateManager.UnpackFileList("a|0123|12|1\r\nb|ff| +7 |-2\n\n".Split('\n'), map);
        Assert.Equal(new[] { "a", "b" }, map.Keys);
        Assert.Equal("a|0123|12|1", map["a"].GetStr());
        Assert.Equal((7, -2, "ff"), (map["b"].size, map["b"].downTp, map["b"].md5));

        var list = new List<DownloadFile>();
        UpdateManager.UnpackFileList("a|x|1|0\na|y|2|0".Split('\n'), list);
        Assert.Equal(2, list.Count);   // the list form keeps repeated names
        Assert.Throws<FileListFormatException>(() => UpdateManager.UnpackFileList("a|x|1|0\na|y|2|0".Split('\n'), new Dictionary<string, DownloadFile>()));
        Assert.Throws<FileListFormatException>(() => UpdateManager.UnpackFileList(new[] { "a|x|1" }, list));
        Assert.Throws<FileListFormatException>(() => UpdateManager.UnpackFileList(new[] { "a|x|1.5|0" }, list));
    }

    [Fact]
    public void A_signature_verifies_only_for_its_data_and_key()
    {
        var key = File.ReadAllLines(Path.Combine(Repo.Package, "app.txt")).Single(l => l.StartsWith("UpdatePublicKey=", StringComparison.Ordinal))["UpdatePublicKey=".Length..];
        var data = "abc"u8.ToArray();
        var sig = System.Text.Encoding.ASCII.GetBytes(UpdateServer.Sign(data));
        Assert.True(FileListUtil.VerifySignature(data, sig, key));
        Assert.False(FileListUtil.VerifySignature("abd"u8.ToArray(), sig, key));
        Assert.False(FileListUtil.VerifySignature(data, null, key));
        Assert.False(FileListUtil.VerifySignature(data, sig, "bm90IGEga2V5"));
        // the packer's tree is signed with the sample's key
        var tree = Path.Combine(UpdateServer.Tree, "cdn", "android", "2");
        Assert.True(FileListUtil.VerifySignature(File.ReadAllBytes(Path.Combine(tree, "filelist")), File.ReadAllBytes(Path.Combine(tree, "filelist.sig")), key));
    }

    [Fact]
    public void DeleteABRes_removes_lists_and_downloaded_bundles_and_keeps_modules_and_loading_bundles()
    {
        using var f = new CoreFixture();
        var res = AppConst.resourcesPath;
        Directory.CreateDirectory(res + "sub");
        foreach (var n in new[] { "filelist", "filelistUpdate", "res_shader", "res_reshall_atlas_loading", "Hall.dll.bytes", "fgaz.txt", "x_qfhavedownloadres", "sub/res_a" })
            File.WriteAllText(res + n, "x");
        UpdateManager.DeleteABRes();
        Assert.Equal(new[] { "Hall.dll.bytes", "fgaz.txt", "res_reshall_atlas_loading" },
            Directory.GetFiles(res).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.True(File.Exists(res + "sub/res_a"));
    }

    sealed class VersionRun : IDisposable
    {
        public readonly CoreFixture F = new(realPackage: true);
        public UpdateManager? U;
        public VersionRun(string packagedVersion, string? localVersion, bool resourceFolder, string qfversion)
        {
            UpdateRoadTests.ResetUpdateStatics();
            F.Write("version.txt", packagedVersion);
            // no version host: the run ends after the version files
            F.Write("app.txt", "ResourceMode=1\nhotFixOpen=true\n");
            if (localVersion is not null) { Directory.CreateDirectory(AppConst.configPath); File.WriteAllText(AppConst.configPath + "version.txt", localVersion); }
            if (resourceFolder) Directory.CreateDirectory(AppConst.resourcesPath);
            if (qfversion.Length > 0) PlayerPrefs.SetString("qfversion", qfversion);
        }
        public void Go()
        {
            AppConst.Init();
            var go = new GameObject("upd");
            U = go.AddComponent<UpdateManager>();
            U.BeginUpdate();
            Assert.True(F.Host.RunUntilReal(() => U._isFinish, TimeSpan.FromSeconds(20)));
        }
        public void Dispose() { F.Dispose(); UpdateRoadTests.ResetUpdateStatics(); }
    }

    static string[] Events => UpdateManager.ms_Events.Select(e => e.action + "=" + e.item).ToArray();

    [Fact]
    public void Equal_versions_with_a_resource_folder_leave_the_preferences_alone()
    {
        using var r = new VersionRun("Resource_Version=3\nPackage_Version=1\n", "Resource_Version=3\nPackage_Version=1\n", true, "9");
        r.Go();
        Assert.Equal(0, PlayerPrefs.GetInt("ClearResource", -1));
        Assert.Equal("9", PlayerPrefs.GetString("qfversion", ""));
        Assert.Equal(new[] { "进入游戏，开始检查更新=进入游戏，开始检查更新", "获取版本号=获取版本号" }, Events[..2]);
        Assert.DoesNotContain(Events, e => e.StartsWith("进入游戏=", StringComparison.Ordinal));
        Assert.Equal(3, AppConst.ms_resVer);
        Assert.Equal("1.0.3", AppConst.realVersion);
        Assert.False(r.U!._isDownFileListFail);
    }

    [Fact]
    public void An_overlay_install_resets_the_resources_and_the_packaged_version_wins()
    {
        using var r = new VersionRun("Resource_Version=5\nPackage_Version=2\nQf_Version=1.0.0\n", "Resource_Version=9\nPackage_Version=1\n", true, "7");
        r.Go();
        Assert.Equal(1, PlayerPrefs.GetInt("ClearResource", -1));
        Assert.Equal("", PlayerPrefs.GetString("qfversion", "x"));
        Assert.Equal("0000", File.ReadAllText(AppConst.resourcesPath + "fgaz.txt"));
        Assert.Equal(5, AppConst.ms_resVer);
        Assert.Equal(2, AppConst.ms_PackVer);
        Assert.Contains("Package_Version=2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.Equal(new[] { "进入游戏，开始检查更新=进入游戏，开始检查更新", "Quillfen版本号=7", "进入游戏，覆盖安装=进入游戏，覆盖安装", "获取版本号=获取版本号" }, Events[..4]);
    }

    [Theory]
    [InlineData("", "卸载安装")]
    [InlineData("4", "清理缓存启动")]
    public void Without_a_resource_folder_the_start_is_reported_as_a_new_install_or_a_cleared_cache(string qf, string item)
    {
        using var r = new VersionRun("Resource_Version=1\nPackage_Version=1\n", null, false, qf);
        r.Go();
        Assert.Equal("进入游戏=" + item, Events[1]);
        if (qf.Length > 0) Assert.Equal("Quillfen版本号=" + qf, Events[2]);
        Assert.True(Directory.Exists(AppConst.resourcesPath));
        Assert.Equal("0000", File.ReadAllText(AppConst.resourcesPath + "fgaz.txt"));
        Assert.Equal(1, PlayerPrefs.GetInt("ClearResource", -1));
        Assert.True(File.Exists(AppConst.configPath + "version.txt"));
    }
}
