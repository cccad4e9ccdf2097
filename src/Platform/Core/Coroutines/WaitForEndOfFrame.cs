namespace Platform;

public sealed class WaitForEndOfFrame : YieldInstruction { }
