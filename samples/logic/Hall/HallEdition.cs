namespace Hall;

/// <summary>Which build of the hall this is: the packaged one, or the one the sample update server brings.</summary>
public static class HallEdition
{
#if HALL_NEXT
    public const string Name = "updated";
    public const string Label = "  (updated hall)";
#else
    public const string Name = "packaged";
    public const string Label = "";
#endif
}
