/// <summary>The on-demand download queue as the resource manager sees it.</summary>
public interface IResDownloadQueue
{
    /// <summary>The queue's per-frame step (main thread).</summary>
    void Tick();
    /// <summary>Whether the file is still registered for download.</summary>
    bool FileIsInDownload(string name);
    /// <summary>Moves a registered file to the front of the queue.</summary>
    void SetFileFast(string name);
}
