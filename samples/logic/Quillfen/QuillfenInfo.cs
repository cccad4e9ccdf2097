namespace Quillfen;

/// <summary>The sample product module, copied to the data folder at start-up but not loaded by the shell.</summary>
public static class QuillfenInfo
{
    public const string Name = "Quillfen";
}
