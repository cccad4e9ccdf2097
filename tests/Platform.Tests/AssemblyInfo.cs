using System.Reflection;

// The engine is one process-wide state (scenes, time, the loop): its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tests;

static class Repo
{
    public static string Root => Meta("RepoRoot");
    public static string Configuration => Meta("Configuration");

    static string Meta(string key) => typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == key).Value!;

    public static string SampleModule(string name) =>
        Path.Combine(Root, "samples", "logic", name, "bin", Configuration, "net10.0", name + ".dll");
}
