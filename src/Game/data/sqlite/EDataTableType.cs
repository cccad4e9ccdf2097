namespace SqliteDriver;

/// <summary>Selects a configuration database; <see cref="MAX"/> is the number of types and names none.</summary>
public enum EDataTableType
{
    COMMON = 0,
    HALL = 1,
    QUILLFEN = 2,
    MAX = 3,
}
