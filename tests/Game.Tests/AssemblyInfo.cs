using System.Reflection;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

static class Repo
{
    public static string Root => Meta("RepoRoot");
    public static string Configuration => Meta("Configuration");
    public static string Package => Path.Combine(Root, "build", "package");
    public static string Program => Path.Combine(Root, "build", "app", "quillfen.dll");

    static string Meta(string key) => typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == key).Value!;

    public static string SampleModule(string name) =>
        Path.Combine(Root, "samples", "logic", name, "bin", Configuration, "net10.0", name + ".dll");
}
