namespace Third;

/// <summary>Adapters around third-party libraries live in this module.</summary>
public static class ThirdInfo
{
    public const string ModuleName = "Third";
}
