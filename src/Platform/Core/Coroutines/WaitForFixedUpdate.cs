namespace Platform;

public sealed class WaitForFixedUpdate : YieldInstruction { }
