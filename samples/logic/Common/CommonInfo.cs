namespace Common;

/// <summary>The sample common logic module; it builds on the engine module.</summary>
public static class CommonInfo
{
    public const string Name = "Common";
    public static string Describe() => Engine.EngineInfo.Describe() + " + common";
}
