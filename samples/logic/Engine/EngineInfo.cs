namespace Engine;

/// <summary>The sample engine-level logic module: shared constants of the logic.</summary>
public static class EngineInfo
{
    public const string Name = "Engine";
    public static string Describe() => "sample logic engine module";
}
