using Platform.Testing;
using Platform;
using Xunit;

namespace Game.Tests.core;

public class SampleModuleTests
{
    [Fact]
    public void The_hall_module_loads_from_bytes_with_its_dependencies_and_records_entries()
    {
        AppConst.isOpenGuest = true; // entered as in guest mode: the logic's host calls go nowhere
        foreach (var m in new[] { "Engine", "Common" }) ModuleRuntime.LoadModule(File.ReadAllBytes(Repo.SampleModule(m)));
        var hall = ModuleRuntime.LoadModule(File.ReadAllBytes(Repo.SampleModule("Hall")));
        var entry = ModuleRuntime.BindStatic(ModuleRuntime.FindType(hall, "ILCodeMain")!, "DoFunc")!;
        var main = ModuleRuntime.FindType(hall, "ILCodeMain")!;
        // The module is loaded once per process and other tests enter it too: count from here.
        int updatesBefore = (int)main.GetMethod("CountOf")!.Invoke(null, new object[] { "OnUpdate" })!;

        ILParams.msz_FuncName = "DoInit";
        entry.Invoke(null);
        ILParams.msz_FuncName = "OnUpdate";
        entry.Invoke(null);

        var received = (string[])main.GetProperty("ReceivedEntries")!.GetValue(null)!;
        Assert.Contains("DoInit", received);
        Assert.DoesNotContain("OnUpdate", received);
        Assert.Equal(updatesBefore + 1, (int)main.GetMethod("CountOf")!.Invoke(null, new object[] { "OnUpdate" })!);
    }

    static (int code, string output) RunProgram(params string[] args)
    {
        using var temp = new TempFolder("quillfen-run-tmp-");
        return ProgramProcess.Run(args, temp.Path);
    }

    [Fact]
    public void The_program_runs_headless_for_120_frames_and_exits_0()
    {
        var data = Path.Combine(Path.GetTempPath(), "quillfen-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunProgram("--headless", "--frames", "120", "--package", Repo.Package, "--data", data);
            Assert.True(code == 0, output);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("--package", "/nonexistent/quillfen-package", "does not exist")]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--bogus", "", "unknown option")]
    public void Bad_command_lines_get_a_clear_message(string opt, string value, string expected)
    {
        var args = value.Length > 0 ? new[] { "--headless", opt, value } : new[] { "--headless", opt };
        var (code, output) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, output);
    }
}
