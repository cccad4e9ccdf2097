namespace Platform;

/// <summary>A wait that is asked every frame whether it still waits.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }

    /// <summary>Called when a coroutine yields the instruction, before the first frame asks it.</summary>
    internal virtual void OnYielded() { }
}
