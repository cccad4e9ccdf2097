/*
 * Pins down how configuration text is read, merged and written back by ConfigHandler, and how
 * AppConst turns the packaged settings into static values. Tests write small files into the
 * folders of their own CoreFixture, or pass text from memory, then open or initialise and compare
 * the results. Order matters in the AppConst tests: files, preferences and preset values have to
 * be in place before Init reads them.
 */
using Platform;
using Xunit;

namespace Game.Tests.core;

public class ConfigHandlerTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    // ---- the reader's rules ----
    [Theory]
    [InlineData("  key = value  ", "key ", " value")]
    [InlineData("a=b=c", "a", "b=c")]
    [InlineData("=x", "=x", "")]
    [InlineData("noequals", "noequals", "")]
    [InlineData("k=v # not a comment", "k", "v # not a comment")]
    public void Lines_split_at_the_first_equals_after_trimming(string line, string key, string value)
    {
        // Only the line as a whole is trimmed, so "  key = value  " becomes "key = value" and
        // splits into "key " and " value", with the inner spaces kept. An equals sign in first
        // place does not split: "=x" is a key with an empty value. The text "default" would show
        // that the key was not found.
        var h = new ConfigHandler();
        Assert.True(h.OpenFromMemory(line));
        Assert.Equal(value, h.ReadValue(key, "default"));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_the_last_duplicate_wins_and_a_BOM_sticks_to_the_first_key()
    {
        var h = new ConfigHandler();
        Assert.True(h.OpenFromMemory("# c\r\n   \r\nk=1\nk=2\r\n"));
        Assert.Equal("2", h.ReadValue("k", ""));
        Assert.Equal(1, h.Count);
        // Text holding only a comment opens successfully with no keys, while empty text is
        // refused.
        Assert.True(new ConfigHandler().OpenFromMemory("# only a comment"));
        Assert.False(new ConfigHandler().OpenFromMemory(""));

        var bom = new ConfigHandler();
        bom.OpenFromMemory(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'=', (byte)'1' });
        Assert.Equal("none", bom.ReadValue("a", "none"));
        Assert.Equal("1", bom.ReadValue("\uFEFFa", "none"));
    }

    [Fact]
    public void OpenFromMemory_merges_Open_replaces_and_present_empty_values_are_not_defaults()
    {
        var h = new ConfigHandler();
        h.OpenFromMemory("a=1\nb=2");
        // The second text overwrites b, adds c and leaves a alone. As c is present with an empty
        // value, reading it gives "" and not the fallback "x".
        h.OpenFromMemory("b=3\nc=");
        Assert.Equal(("1", "3", ""), (h.ReadValue("a", "x"), h.ReadValue("b", "x"), h.ReadValue("c", "x")));
        var p1 = Path.Combine(m_F.Host.DataFolder, "one.txt");
        var p2 = Path.Combine(m_F.Host.DataFolder, "two.txt");
        File.WriteAllText(p1, "a=1");
        File.WriteAllText(p2, "b=2");
        h.Open(p1);
        // Opening the second file discards what the first one gave, so a falls back to "x".
        h.Open(p2);
        Assert.Equal("x", h.ReadValue("a", "x"));
        Assert.False(new ConfigHandler().Open(Path.Combine(m_F.Host.DataFolder, "missing.txt")));
    }

    [Fact]
    public void Writing_back_gives_one_crlf_line_per_key_in_first_order_and_onlyRecord_waits_for_Flush()
    {
        // The cfg folder does not exist yet; the write further down has to create it.
        var path = Path.Combine(m_F.Host.DataFolder, "cfg", "user.txt");
        File.WriteAllText(Path.Combine(m_F.Host.DataFolder, "seed.txt"), "z=1\na=2\nz=3\n");
        var h = new ConfigHandler();
        h.Open(Path.Combine(m_F.Host.DataFolder, "seed.txt"));
        var w = new ConfigHandler();
        // Opening a missing file still sets the name that later writes go to.
        w.Open(path);
        // With true as the last argument the value stays in memory, hence no file yet. Key z keeps
        // its first position but its last value, so the order is z=3, a=2.
        foreach (var (k, v) in h.Entries) w.WriteValue(k, v, true);
        Assert.False(File.Exists(path));
        // With false the write happens at once and takes the recorded entries along, not just n.
        w.WriteValue("n", 5, false);
        Assert.Equal("z=3\r\na=2\r\nn=5\r\n", File.ReadAllText(path));
        // No temporary file may be left beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Theory]
    [InlineData("k", "v\nisOpenGuest=false")]
    [InlineData("k", "v\rx")]
    [InlineData("a\nb", "v")]
    [InlineData("a=b", "v")]
    [InlineData("", "v")]
    public void A_line_break_or_equals_cannot_inject_keys(string key, string value)
    {
        Debugger.UseLog = true;
        var path = Path.Combine(m_F.Host.DataFolder, "inj.txt");
        File.WriteAllText(path, "keep=1\r\n");
        var h = new ConfigHandler();
        h.Open(path);
        // Written as it stands, the value "v\nisOpenGuest=false" would be read back as a second
        // key, and the key "a=b" would split in the wrong place. Such an entry is refused whole:
        // file and count stay as they were and an error is logged.
        h.WriteValue(key, value, false);
        Assert.Equal("keep=1\r\n", File.ReadAllText(path));
        Assert.Equal(1, h.Count);
        Assert.Contains(m_F.EngineLog, e => e.type == LogType.Error && e.text.Contains("user.txt："));
    }

    [Fact]
    public void Flush_without_a_file_name_logs_and_writes_nothing()
    {
        Debugger.UseLog = true;
        var h = new ConfigHandler();
        // No file was opened, so the immediate write has no target and must log an error instead
        // of throwing.
        h.WriteValue("a", "1", false);
        Assert.Contains(m_F.EngineLog, e => e.type == LogType.Error);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void Package_names_stay_inside_the_package(string name)
    {
        File.WriteAllText(Path.Combine(m_F.Host.DataFolder, "outside.txt"), "a=1");
        Assert.False(new ConfigHandler().OpenFromStreamingAssets(name));
        // A rooted name needs its own check, because Path.Combine drops the first part when the
        // second is absolute. Null is the answer for a name that leaves the folder.
        Assert.Null(FileUtil.CombineInside(m_F.Package, name));
    }
}

public class AppConstTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void HallDevMode_overrides_the_packaged_developer_switch(int pref, bool dev)
    {
        // The package asks for developer mode in both cases, so the preference alone decides: 2
        // turns it off, 0 leaves it on. The packaged key is HallDevModel, the preference
        // HallDevMode.
        m_F.Write("app.txt", "HallDevModel=1\n");
        PlayerPrefs.SetInt("HallDevMode", pref);
        AppConst.Init();
        Assert.Equal(dev, AppConst.IS_DEV);
        Assert.Equal(dev ? "android-test/" : "android/", AppConst.downloadURL);
    }

    [Fact]
    public void Channel_2201_is_Huawei_LoginHost_set_before_is_kept_and_a_missing_daDianUrl_is_empty()
    {
        // Code 2201 has to win over the explicit isHuaWei=false. The values " 2" and " TRUE" keep
        // their leading space after the line is trimmed, so their parsing must accept the space
        // and any letter case.
        m_F.Write("app.txt", "UmengCode=2201\nisHuaWei=false\nLoginHost=packaged\nResourceMode= 2 \nhotFixOpen= TRUE \n");
        m_F.Write("version.txt", "Resource_Version=7\nQf_Version=1.2.3\n");
        // Set before Init on purpose: the packaged LoginHost must not replace it.
        AppConst.loginHost = "chosen";
        AppConst.Init();
        Assert.True(AppConst.isHuaWei);
        Assert.Equal("chosen", AppConst.loginHost);
        Assert.Equal("", AppConst.msDaDianUrl);
        Assert.Equal(2, AppConst.resourceMode);
        Assert.True(AppConst.msHotFixOpen);
        Assert.Equal((7, "1.2.3"), (AppConst.ms_resVer, AppConst.QfVersion));
    }

    [Fact]
    public void Values_that_do_not_parse_take_their_defaults_with_a_warning()
    {
        Debugger.UseLog = true;
        // Neither value parses. The defaults differ, 0 for the number and true for the guest
        // switch, so a failed parse does not simply mean false.
        m_F.Write("app.txt", "ResourceMode=lots\nisOpenGuest=perhaps\n");
        AppConst.Init();
        Assert.Equal(0, AppConst.resourceMode);
        Assert.True(AppConst.isOpenGuest);
        Assert.Contains(m_F.EngineLog, e => e.type == LogType.Warning && e.text.Contains("ResourceMode"));
    }

    [Fact]
    public void The_sample_package_sets_every_key_the_shell_reads()
    {
        var h = new ConfigHandler();
        h.OpenFromMemory(File.ReadAllText(Path.Combine(Repo.Root, "samples", "package", "files", "app.txt")));
        // Count covers distinct keys, so adding one to the sample package means raising this
        // number, while repeating a key changes nothing.
        Assert.Equal(45, h.Count);   // the forty-two keys, the click-sound host and the hot update's fallback host and key
        Assert.Equal("true", h.ReadValue("isOpenGuest", ""));
    }

    [Fact]
    public void Backup_servers_come_in_order_and_the_host_pick_never_takes_the_last_of_several()
    {
        AppConst.updateHost_bk = "A;B";
        // Four calls over two servers show the round starting again after the last.
        Assert.Equal(new[] { "A", "B", "A", "B" }, Enumerable.Range(0, 4).Select(_ => AppConst.GetRandCdnPath()).ToArray());
        // The split list is kept between calls, so it is emptied to let the new text be read. That
        // text has only empty parts, which gives an empty path.
        AppConst.bkCdnLst.Clear();
        AppConst.updateHost_bk = ";;";
        Assert.Equal("", AppConst.GetRandCdnPath());
        for (int i = 0; i < 20; i++)
        {
            AppConst.ReSetUpdateHost("[\"http:\\/\\/one\",\"two\"]");
            Assert.Equal("http://one/", AppConst.updateHost);
        }
        // Plain text that is no JSON array counts as a single host, and then that one is taken.
        AppConst.ReSetUpdateHost("solo");
        Assert.Equal("solo/", AppConst.updateHost);
    }

    [Fact]
    public void Hidden_buttons_and_the_game_parameters()
    {
        // An empty name counts as hidden, an unlisted one does not.
        Assert.True(AppConst.isHideFuncButton(""));
        Assert.False(AppConst.isHideFuncButton("shop"));
        AppConst._gameParamInfo["serverType"] = 1;
        AppConst._gameParamInfo["roomId"] = 9;
        // Clearing keeps serverType and sets roomId to 0. Entries are reset, not removed, so the
        // table still has its 23 keys.
        AppConst.ClearGameParam();
        Assert.Equal(1, (int)AppConst._gameParamInfo["serverType"]!);
        Assert.Equal(0, (int)AppConst._gameParamInfo["roomId"]!);
        Assert.Equal(23, AppConst._gameParamInfo.Count);
    }

    [Fact]
    public void SetStretchZero_makes_a_rect_fill_its_anchors_and_ignores_other_transforms()
    {
        var parent = new GameObject("p", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.sizeDelta = new Vector2(200, 100);
        var child = new GameObject("c", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        // The anchors span half the parent's width and its full height: 0.5 × 200 by 1 × 100. With
        // both offsets at zero the child must therefore measure 100 by 100.
        child.anchorMin = new Vector2(0.5f, 0f);
        child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(3, 4);
        child.offsetMax = new Vector2(-5, -6);
        AppConst.SetStretchZero(child);
        Assert.Equal((Vector2.zero, Vector2.zero), (child.offsetMin, child.offsetMax));
        Assert.Equal(new Vector2(100, 100), child.rect.size);
        var plain = new GameObject("t").transform;
        plain.localPosition = new Vector3(1, 2, 3);
        // A transform without a rect keeps its position, and null is accepted without an
        // exception.
        AppConst.SetStretchZero(plain);
        AppConst.SetStretchZero(null);
        Assert.Equal(new Vector3(1, 2, 3), plain.localPosition);
    }
}
