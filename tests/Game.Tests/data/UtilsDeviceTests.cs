using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Data;

/// <summary>Device facts, the file helpers (kept inside the data and package folders) and the bit flags.</summary>
public sealed class UtilsDeviceTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly string m_Data, m_Outside;

    public UtilsDeviceTests()
    {
        m_Data = Application.persistentDataPath;
        Directory.CreateDirectory(m_Data);
        m_Outside = Path.Combine(m_Host.DataFolder, "outside");
        Directory.CreateDirectory(m_Outside);
    }

    public void Dispose() => m_Host.Dispose();

    // ---- bit flags ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(unchecked((int)0x80000000), 31, 1)]
    [InlineData(unchecked((int)0x80000000), 30, 0)]
    [InlineData(1, 32, 1)]            // only the low five bits of the position count
    [InlineData(2, 33, 1)]
    [InlineData(5, 2, 1)]
    [InlineData(5, 1, 0)]
    public void Int_flags_read_one_bit(int value, int offset, int expected) => Assert.Equal(expected, Utils.get_int_sflag(value, offset));

    [Theory]
    [InlineData(0xFF, 7, 1)]
    [InlineData(0xFF, 8, 0)]
    [InlineData(0xFF, 31, 0)]
    [InlineData(0x01, 32, 1)]
    [InlineData(0x02, 0, 0)]
    public void Byte_flags_read_one_bit(int value, int offset, int expected) => Assert.Equal(expected, Utils.get_sflag((byte)value, offset));

    [Theory]
    [InlineData(0, 3, false, 8)]
    [InlineData(8, 3, true, 8)]     // "set zero" leaves the value as it is
    [InlineData(0, 3, true, 0)]
    [InlineData(0, 31, false, int.MinValue)]
    [InlineData(0, 35, false, 8)]
    public void Setting_a_flag(int value, int offset, bool setZero, int expected) => Assert.Equal(expected, Utils.set_int_sflag(value, offset, setZero));

    [Theory]
    [InlineData(8, 3, 0)]
    [InlineData(15, 0, 14)]
    [InlineData(-1, 31, int.MaxValue)]
    public void Clearing_a_flag(int value, int offset, int expected) => Assert.Equal(expected, Utils.set_int_sflag_zero(value, offset));

    [Fact]
    public void And_operations()
    {
        Assert.Equal((byte)0x0C, Utils.byteAndOp(0x3C, 0x0F));
        Assert.Equal(0x0C, Utils.IntAndOp(0x3C, 0x0F));
    }

    // ---- files -----------------------------------------------------------------------------------------

    [Fact]
    public void File_queries_inside_the_data_folder()
    {
        var dir = Path.Combine(m_Data, "a", "b");
        Utils.CreateDirectory(dir);
        Assert.True(Utils.Exists(dir));
        var file = Path.Combine(dir, "t.txt");
        File.WriteAllText(file, "\uFEFF你好");
        File.WriteAllText(Path.Combine(dir, "u.txt"), "x");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", "deep.txt"), "x");

        Assert.False(Utils.Exists(file));           // a file is not a folder
        Assert.Equal("你好", Utils.GetFileText(file));
        Assert.Equal(9, Utils.GetFileLength(file));
        Assert.Equal(9, Utils.FileSize(file));
        Assert.Equal(new[] { "t.txt", "u.txt" }, Utils.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.All(Utils.GetFiles(dir), p => Assert.True(Path.IsPathRooted(p)));
        Assert.Equal(2, Utils.GetFilesNum(dir));

        var missing = Path.Combine(dir, "none.txt");
        Assert.Equal(0, Utils.GetFileLength(missing));
        Assert.Throws<FileNotFoundException>(() => Utils.FileSize(missing));
        Assert.Equal("", Utils.FileTimeString(missing));
        Assert.Equal(0, Utils.FileTimeInt(missing));

        var t = new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Local);
        File.SetLastWriteTime(file, t);
        Assert.Equal("2024-03-05 06:07:08", Utils.FileTimeString(file));
        Assert.Equal(t.Ticks / 1e7, Utils.FileTimeInt(file), 3);
    }

    [Fact]
    public void Paths_outside_the_data_and_package_folders_are_refused()
    {
        var file = Path.Combine(m_Outside, "secret.txt");
        File.WriteAllText(file, "secret");
        Assert.Equal("", Utils.GetFileText(file));
        Assert.Equal(0, Utils.GetFileLength(file));
        Assert.ThrowsAny<UnauthorizedAccessException>(() => Utils.FileSize(file));
        Assert.False(Utils.Exists(m_Outside));
        Assert.Empty(Utils.GetFiles(m_Outside));
        Assert.Equal("", Utils.FileTimeString(file));
        // climbing out with ".." is seen through
        Assert.Equal("", Utils.GetFileText(Path.Combine(m_Data, "..", "outside", "secret.txt")));
        // a folder whose name only begins like the data folder is not inside it
        Utils.CreateDirectory(m_Data + "-evil");
        Assert.False(Directory.Exists(m_Data + "-evil"));
        Utils.CreateDirectory(Path.Combine(m_Outside, "made"));
        Assert.False(Directory.Exists(Path.Combine(m_Outside, "made")));
    }

    [Fact]
    public void The_package_folder_is_readable_but_not_writable()
    {
        var pkg = Path.Combine(m_Host.DataFolder, "pkg");
        Directory.CreateDirectory(pkg);
        File.WriteAllText(Path.Combine(pkg, "app.txt"), "a=1");
        var before = Application.streamingAssetsPath;
        Application.streamingAssetsPath = pkg;
        try
        {
            Assert.Equal("a=1", Utils.GetFileText(Path.Combine(pkg, "app.txt")));
            Utils.CreateDirectory(Path.Combine(pkg, "new"));
            Assert.False(Directory.Exists(Path.Combine(pkg, "new")));
            Gm_File.SaveString("x", Path.Combine(pkg, "app.txt"));
            Assert.Equal("a=1", File.ReadAllText(Path.Combine(pkg, "app.txt")));
        }
        finally { Application.streamingAssetsPath = before; }
    }

    // ---- device ------------------------------------------------------------------------------------------

    [Fact]
    public void Device_facts_forward_the_engine()
    {
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Utils.NetAvailable);
        Assert.False(Utils.IsWifi);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(Utils.IsWifi);
        Assert.Equal((int)Application.platform, Utils.platform);
        Assert.Equal(Application.isMobilePlatform, Utils.isMobilePlatform);
        Assert.Equal((int)Application.systemLanguage, Utils.systemLanguage);
        Assert.Equal(SystemInfo.deviceModel, Utils.deviceModel);
        Assert.False(string.IsNullOrEmpty(Utils.operatingSystem));
        Assert.Matches("^[0-9a-f]{40}$", Utils.deviceUniqueIdentifier);
        Assert.True(Utils.MemSize() > 0);

        int v = Handheld.vibrationCount;
        Utils.Vibrate();
        Assert.Equal(v + 1, Handheld.vibrationCount);
        Utils.CopyText("复制");
        Assert.Equal("复制", GUIUtility.systemCopyBuffer);
        Utils.OpenUrl("https://example.invalid/");      // opening is off in tests: nothing starts
    }

    [Fact]
    public void The_mac_address_is_a_hardware_address_text_or_empty()
    {
        var mac = Utils.GetMacAddress();
        Assert.Matches("^([0-9A-F]{2})*$", mac);
    }
}
