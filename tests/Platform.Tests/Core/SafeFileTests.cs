using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>Whole-file writes through one temporary-name scheme: replaced whole or not at all, nothing left behind.</summary>
public class SafeFileTests
{
    [Fact]
    public void A_write_replaces_the_file_whole_and_a_refused_one_leaves_it_and_no_temporary_file()
    {
        using var h = new HeadlessHost();
        var dir = Path.Combine(h.DataFolder, "a", "b");
        var file = Path.Combine(dir, "f.bin");
        SafeFile.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        SafeFile.WriteAllBytes(file, new byte[] { 4 });
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(file));
        // Without overwrite an existing target stays as it was.
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(file, new byte[] { 9, 9 }, overwrite: false));
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(file));
        // A folder in the target's place: the rename fails, the temporary file goes.
        Directory.CreateDirectory(Path.Combine(dir, "d.bin"));
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(Path.Combine(dir, "d.bin"), new byte[] { 1 }));
        Assert.Equal(new[] { "f.bin" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    sealed class FailingStream(int after) : MemoryStream(new byte[after * 2])
    {
        public override int Read(byte[] buffer, int offset, int count) =>
            Position >= after ? throw new IOException("the disk went away") : base.Read(buffer, offset, Math.Min(count, after - (int)Position));
        public override int Read(Span<byte> buffer) =>
            Position >= after ? throw new IOException("the disk went away") : base.Read(buffer[..Math.Min(buffer.Length, after - (int)Position)]);
    }

    [Fact]
    public void A_write_from_a_stream_replaces_the_file_whole_and_a_source_failing_midway_leaves_it()
    {
        using var h = new HeadlessHost();
        var file = Path.Combine(h.DataFolder, "db", "data.bytes");
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        SafeFile.WriteAll(file, new MemoryStream(content));
        Assert.Equal(content, File.ReadAllBytes(file));
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAll(file, new FailingStream(100_000)));
        Assert.Equal(content, File.ReadAllBytes(file));
        Assert.Equal(new[] { "data.bytes" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("prefs.json.123.4.tmp", true, 123)]
    [InlineData("prefs.json.123.tmp", true, 123)]       // the preferences' earlier name with an id
    [InlineData("x.bytes.tmp", false, 0)]
    [InlineData("notes.tmp", false, 0)]
    [InlineData("x.bytes", false, 0)]
    public void Temporary_names_carry_their_writer_process(string name, bool temporary, int pid)
    {
        Assert.Equal(temporary, SafeFile.IsTemporaryName(name, out int writer));
        Assert.Equal(pid, writer);
    }

    [Theory]
    [InlineData("1.bytes.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData("1.bytes.tmp0123456789abcdef0123456789abcdef", true)]
    [InlineData("1.bytes.0123abcd.tmp", true)]
    [InlineData("notes.tmp", false)]
    [InlineData("1.bytes.0123ABCD.tmp", false)]
    public void Names_of_earlier_builds_are_told_apart(string name, bool legacy) => Assert.Equal(legacy, SafeFile.IsLegacyTemporaryName(name));

    [Fact]
    public void Each_temporary_name_is_new_and_beside_its_file()
    {
        var a = SafeFile.TemporaryPathFor("/d/f.bin");
        var b = SafeFile.TemporaryPathFor("/d/f.bin");
        Assert.NotEqual(a, b);
        Assert.Equal("/d", Path.GetDirectoryName(a));
        Assert.True(SafeFile.IsTemporaryName(Path.GetFileName(a), out int pid));
        Assert.Equal(Environment.ProcessId, pid);
    }
}
