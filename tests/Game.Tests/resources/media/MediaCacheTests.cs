using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Resources.Media;

public sealed class MediaCacheTests : IDisposable
{
    readonly HeadlessHost m_Host = new();

    public MediaCacheTests() => FilePathName.ResetForTests();

    public void Dispose()
    {
        FilePathName.ResetForTests();
        m_Host.Dispose();
    }

    static string P => Application.persistentDataPath;

    // An asynchronous write continues on the main thread, so the loop runs while it is awaited.
    bool Complete(Task<bool> write)
    {
        m_Host.RunUntilReal(() => write.IsCompleted, "the write", TimeSpan.FromSeconds(20));
        return write.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_index_is_rebuilt_from_the_folders_and_the_first_kind_found_wins()
    {
        foreach (var (dir, name) in new[] { ("/Texture/", "123.bytes"), ("/Texture/", "-77.bytes"), ("/Gif/", "123.bytes"), ("/Gif/", "9.bytes"), ("/SVGA/", "5.bytes") })
        {
            Directory.CreateDirectory(P + dir);
            File.WriteAllBytes(P + dir + name, new byte[] { 1 });
        }
        var c = FilePathName.Instance;
        for (int k = 0; k < 3; k++) c.LoadFilesDic(k);
        Assert.Equal(new Dictionary<string, int> { ["123"] = 0, ["-77"] = 0, ["9"] = 1, ["5"] = 2 }, c.FileDic);
    }

    [Fact]
    public void Temporary_and_partial_files_in_the_cache_folders_are_no_entries()
    {
        string hex = Guid.NewGuid().ToString("N");
        foreach (var name in new[] { "5.bytes", "123.bytes." + Environment.ProcessId + ".1.tmp", "124.bytes.99999999.3.tmp",
                     "125.bytes.tmp" + hex, "126.bytes." + hex + ".tmp", "127.bytes." + hex[..8] + ".tmp", "128.part", "129.bytes.part" })
        {
            Directory.CreateDirectory(P + "/Texture/");
            File.WriteAllBytes(P + "/Texture/" + name, new byte[] { 1 });
        }
        FilePathName.Instance.LoadFilesDic(0);
        Assert.Equal(new Dictionary<string, int> { ["5"] = 0 }, FilePathName.Instance.FileDic);
    }

    [Fact]
    public void A_failed_asynchronous_write_leaves_no_temporary_file()
    {
        var dir = Path.Combine(P, "w");
        var target = Path.Combine(dir, "a.bytes");
        // A folder stands where the file should go: the bytes are written, the rename fails.
        Directory.CreateDirectory(target);
        Assert.False(Complete(FilePathName.Instance.FileStreamToAsync(target, new byte[] { 1, 2 })));
        Assert.Empty(Directory.GetFiles(dir));
        Assert.False(FilePathName.Instance.FileStreamTo(target, new byte[] { 1, 2 }));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_missing_folder_leaves_its_kind_without_entries()
    {
        FilePathName.Instance.LoadFilesDic(1);
        Assert.Empty(FilePathName.Instance.FileDic);
    }

    public static TheoryData<byte[], string> Signatures => new()
    {
        { new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 }, "JPEG" },
        { new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, "PNG" },
        { "GIF89a.."u8.ToArray(), "GIF" },
        { "RIFF....WEBP"u8.ToArray(), "WEBP" },
        { new byte[] { 0xFF, 0xD8 }, "Unknown file type" },
        { "<html>"u8.ToArray(), "Unknown file type" },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void A_file_kind_is_recognised_from_its_first_bytes(byte[] head, string kind)
    {
        var f = Path.Combine(m_Host.DataFolder, "sig");
        File.WriteAllBytes(f, head);
        Assert.Equal(kind, FilePathName.GetFileType(f));
    }

    [Fact]
    public void A_missing_file_kind_is_reported_as_an_error_text()
    {
        Assert.StartsWith("Error: ", FilePathName.GetFileType(Path.Combine(m_Host.DataFolder, "none")));
    }

    [Fact]
    public void Paths_are_named_by_the_url_string_hash_and_empty_urls_get_tagged_dated_names()
    {
        var c = FilePathName.Instance;
        Assert.Equal(1099313834, ResUtil.StringHash("abc"));
        Assert.Equal(P + "/thumbnail/Texture/1099313834.bytes", c.GetDownloadedTextureSaveFullPath("thumbnail", "abc"));
        Assert.Equal(P + "/Gif/1099313834.bytes", c.GetDownloadedGifSaveFullPath("", "abc"));
        Assert.StartsWith("GIF_", Path.GetFileName(c.GetDownloadedGifSaveFullPath("", "")));
        Assert.StartsWith("SVGA_", Path.GetFileName(c.GetDownloadedSVGASaveFullPath("", "")));
        Assert.StartsWith("Tex_", Path.GetFileName(c.GetDownloadedTextureSaveFullPath("", "")));
        Assert.NotEqual(c.GetFileName("ABC", ""), c.GetFileName("abc", ""));
    }

    [Fact]
    public void Names_repeated_within_one_second_get_a_counter()
    {
        Assert.Equal("2026-01-01-00-00-00", FilePathName.Unique("2026-01-01-00-00-00", false));
        Assert.Equal("2026-01-01-00-00-00 2", FilePathName.Unique("2026-01-01-00-00-00", false));
        Assert.Equal("2026-01-01-00-00-00 3", FilePathName.Unique("2026-01-01-00-00-00", false));
        Assert.Equal("2026-01-01-00-00-01", FilePathName.Unique("2026-01-01-00-00-01", false));
    }

    [Theory]
    [InlineData(1_572_864, 1.5)]
    [InlineData(1_179_648, 1.12)]
    public void The_cache_size_is_in_MiB_rounded_half_to_even(int bytes, double mib)
    {
        Directory.CreateDirectory(P + "/Gif/");
        File.WriteAllBytes(P + "/Gif/1.bytes", new byte[bytes]);
        Assert.Equal(mib, FilePathName.Instance.GetAllCacheSize());
    }

    [Theory]
    [InlineData("//storage/x.gif", "file:///storage/x.gif")]
    [InlineData("HTTP://a/b.png", "HTTP://a/b.png")]
    [InlineData("jar:file:///x", "jar:file:///x")]
    public void Local_paths_become_file_addresses(string input, string expected)
    {
        Assert.Equal(expected, FilePathName.EnsureValidPath(input));
    }

    [Fact]
    public void Writes_go_through_a_temporary_name_and_leave_no_stray_file()
    {
        var target = Path.Combine(P, "w", "a.bytes");
        Assert.True(FilePathName.Instance.FileStreamTo(target, new byte[] { 1, 2, 3 }));
        Assert.True(FilePathName.Instance.FileStreamTo(target, new byte[] { 4 }));
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
        Assert.False(FilePathName.Instance.FileStreamTo(Path.Combine(target, "under-a-file"), new byte[] { 1 }));
    }

    [Fact]
    public void Clearing_the_cache_keeps_the_index_so_readers_see_a_miss()
    {
        var c = FilePathName.Instance;
        var path = c.GetDownloadedGifSaveFullPath("", "u");
        c.WriteBytesToFile(path, "GIF89a"u8.ToArray());
        c.FileDic.TryAdd(FilePathName.KeyOf("u"), 1);
        c.DeleteAllDirectory();
        Assert.True(c.FileDic.ContainsKey(FilePathName.KeyOf("u")));
        Assert.Null(c.ReadFileToBytes(path));
    }

    [Theory]
    [InlineData("GIF_2026-03-04-05-06-07", 0)]
    [InlineData("Photo_2026-03-04-05-06-08-123", 1)]
    [InlineData("x_2026-03-04-05-06-06", -1)]
    [InlineData("x_2026-03-04-05-06-xx", -1)]
    public void Dated_names_compare_with_a_moment(string name, int expected)
    {
        Assert.Equal(expected, FilePathName.CompareFileNameWithTime(name, new DateTime(2026, 3, 4, 5, 6, 7)));
    }

    [Fact]
    public void Dated_names_are_generated_from_clamped_parts()
    {
        Assert.Equal("9999-12-31-23-59-59-999", FilePathName.GenerateFileNameWithDateTimeParameters(12000, 13, 31, 24, 60, 61, 1000));
        Assert.Equal("0001-01-01-00-00-00", FilePathName.GenerateFileNameWithDateTimeParameters(0, 0, 0, -1, -1, -1, -1));
        Assert.Throws<FormatException>(() => FilePathName.CompareFileNameWithTime("nounderscore", DateTime.MinValue));
    }

    [Fact]
    public void Pictures_of_a_missing_folder_are_an_empty_list()
    {
        Assert.Empty(FilePathName.LoadImages(Path.Combine(m_Host.DataFolder, "none"), null));
    }
}
