namespace Platform;

public class YieldInstruction { }
