namespace Platform;

/// <summary>A wait that is asked every frame whether it still waits.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
