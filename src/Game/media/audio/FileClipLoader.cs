using Platform;

/// <summary>
/// The clip road used until the resource manager serves sounds: an asset key is a path relative to one of
/// <see cref="Roots"/> (the data folder first, then the package folder), with or without its ".mp3",
/// ".ogg" or ".wav" extension. Reading and decoding run on a worker thread; the answer comes on the main
/// thread at a later frame.
/// </summary>
public static class FileClipLoader
{
    static readonly string[] s_Extensions = { "", ".mp3", ".ogg", ".wav" };

    /// <summary>Folders searched in order; empty means the persistent data folder and the package folder.</summary>
    public static List<string> Roots { get; } = new();

    public static Action? Load(string assetKey, string moduleName, Action<object?> onLoaded)
    {
        var released = new Flag();
        var roots = Roots.Count > 0 ? Roots.ToArray() : new[] { Application.persistentDataPath, Application.packagePath };
        string? path = Find(assetKey, roots);
        if (path is null)
        {
            Debug.LogError($"AudioManager: sound '{assetKey}' was not found");
            Answer(null);
            return () => released.Value = true;
        }
        Task.Run(() =>
        {
            AudioClip? clip = null;
            try
            {
                if (!released.Value)
                    clip = AudioClip.FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), background: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogError($"AudioManager: sound '{assetKey}' could not be loaded from {path}: {e.Message}");
            }
            Answer(clip);
        });
        return () => released.Value = true;

        void Answer(AudioClip? clip)
        {
            try { MainThread.Post(() => { if (!released.Value) onLoaded(clip); }); }
            catch (InvalidOperationException) { /* no loop any more: nobody to answer */ }
        }
    }

    /// <summary>The file for a key; keys are relative paths that stay inside their root.</summary>
    internal static string? Find(string assetKey, string[] roots)
    {
        if (string.IsNullOrWhiteSpace(assetKey) || Path.IsPathRooted(assetKey)) return null;
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string full = Path.GetFullPath(root);
            foreach (var ext in s_Extensions)
            {
                string candidate = Path.GetFullPath(Path.Combine(full, assetKey + ext));
                if (!candidate.StartsWith(full.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
                if (ext.Length == 0 && !AudioDecoderExtensions.IsAudio(candidate)) continue;
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    sealed class Flag { public volatile bool Value; }
}

static class AudioDecoderExtensions
{
    public static bool IsAudio(string path) => AssetImporters.TypeFor(Path.GetExtension(path)) == typeof(AudioClip);
}
