
namespace Platform;

/// <summary>
/// A mixer asset: a tree of groups under a master group, exposed decibel parameters bound to group
/// volumes, and an optional output into a group of another mixer. Described in JSON (".mixer" files):
/// <code>
/// { "name": "Main",
///   "groups": { "name": "Master", "volume": 0, "children": [ { "name": "Music" } ] },
///   "exposed": { "MasterVolume": "Master", "MusicVolume": "Master/Music" },
///   "output": "OtherMixer:Master/Effects" }
/// </code>
/// Group volumes are in dB; -80 dB and below is silence. The "output" is resolved by mixer name when the
/// mixer renders, so the mixers may load in any order.
/// </summary>
public sealed class AudioMixer : AssetObject
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;
    public const string Extension = ".mixer";

    static readonly List<WeakReference<AudioMixer>> s_Live = new();

    readonly List<AudioMixerGroup> m_Groups = new();
    readonly Dictionary<string, AudioMixerGroup> m_Exposed = new(StringComparer.Ordinal);
    AudioMixerGroup? m_Output;
    string? m_OutputRef;

    public AudioMixer(string name, string masterName = "Master")
    {
        this.name = name ?? "";
        var master = new AudioMixerGroup(this, null, string.IsNullOrEmpty(masterName) ? "Master" : masterName, 0f);
        m_Groups.Add(master);
        lock (s_Live)
        {
            s_Live.RemoveAll(w => !w.TryGetTarget(out var m) || m.IsDestroyed);
            s_Live.Add(new WeakReference<AudioMixer>(this));
        }
    }

    /// <summary>The group at the root of the tree; everything routed to this mixer ends there.</summary>
    public AudioMixerGroup masterGroup => m_Groups[0];

    /// <summary>The group of another mixer this mixer's master feeds into; none means straight to the listener.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get
        {
            if (m_Output is null && m_OutputRef is not null) m_Output = ResolveReference(m_OutputRef);
            return m_Output is { IsDestroyed: false } g ? g : null;
        }
        set { m_Output = value; m_OutputRef = null; }
    }

    /// <summary>Every accepted parameter write with its clamped value (tests record them).</summary>
    internal event Action<string, float>? ParameterWritten;

    public AudioMixerUpdateMode updateMode { get; set; } = AudioMixerUpdateMode.Normal;

    /// <summary>The names of the exposed parameters.</summary>
    public IReadOnlyCollection<string> exposedParameters => m_Exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        parent ??= masterGroup;
        if (parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer");
        var g = new AudioMixerGroup(this, parent, groupName, volumeDb);
        // Keep the list in tree order (depth first) so searches answer in the order of the tree.
        int at = m_Groups.IndexOf(parent) + 1;
        while (at < m_Groups.Count && m_Groups[at].IsBelow(parent)) at++;
        m_Groups.Insert(at, g);
        return g;
    }

    /// <summary>Binds an exposed parameter to the volume of a group.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("the group belongs to another mixer");
        m_Exposed[parameter] = group;
    }

    /// <summary>Groups whose path ("Master/Music/Loud") contains <paramref name="subPath"/>, in tree order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (subPath is null) return Array.Empty<AudioMixerGroup>();
        var r = new List<AudioMixerGroup>();
        foreach (var g in m_Groups)
            if (g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) r.Add(g);
        return r.ToArray();
    }

    /// <summary>The group whose path is exactly <paramref name="path"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string path) =>
        m_Groups.Find(g => string.Equals(g.path, path, StringComparison.OrdinalIgnoreCase));

    /// <summary>Sets an exposed parameter, clamped to -80..+20 dB. False for an unknown name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !m_Exposed.TryGetValue(name, out var g)) return false;
        if (float.IsNaN(value)) return false;
        g.m_Override = Math.Clamp(value, MinDecibels, MaxDecibels);
        ParameterWritten?.Invoke(name, g.m_Override.Value);
        return true;
    }

    /// <summary>The current value of an exposed parameter. False (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is null || !m_Exposed.TryGetValue(name, out var g)) { value = 0f; return false; }
        value = g.volume;
        return true;
    }

    /// <summary>Gives the parameter back to the mixer's own setting. False for an unknown name.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !m_Exposed.TryGetValue(name, out var g)) return false;
        g.m_Override = null;
        return true;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName) => null;

    static AudioMixerGroup? ResolveReference(string reference)
    {
        int colon = reference.IndexOf(':');
        string mixerName = colon < 0 ? reference : reference[..colon];
        string path = colon < 0 ? "" : reference[(colon + 1)..];
        lock (s_Live)
        {
            // The newest mixer of that name wins, so a reloaded mixer takes over from the one it replaces.
            for (int i = s_Live.Count - 1; i >= 0; i--)
            {
                if (!s_Live[i].TryGetTarget(out var m) || m.IsDestroyed || m.name != mixerName) continue;
                return path.Length == 0 ? m.masterGroup : m.FindGroup(path);
            }
        }
        return null;
    }

    /// <summary>Decibels to a linear gain; -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    // ---- the asset format ------------------------------------------------------------------------

    /// <summary>Reads a mixer description; throws <see cref="InvalidDataException"/> with the reason when it is not one.</summary>
    public static AudioMixer FromJson(string json, string fallbackName)
    {
        try { return Read(json, fallbackName); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            // A value of the wrong kind (an object where a name belongs, a number where a group belongs).
            throw new InvalidDataException("mixer: " + e.Message, e);
        }
    }

    static AudioMixer Read(string json, string fallbackName)
    {
        JsonValue root;
        try { root = JsonRead.ParseObject(json); }
        catch (FormatException e) { throw new InvalidDataException("mixer: not JSON (" + e.Message + ")"); }
        string name = JsonRead.Text(root, "name") ?? fallbackName;
        bool hasGroups = JsonRead.TryGet(root, "groups", out var groups) && groups.Kind == JsonKind.Object;
        var m = new AudioMixer(name, hasGroups ? JsonRead.Text(groups, "name") ?? "Master" : "Master");
        if (hasGroups)
        {
            m.masterGroup.m_Default = ReadVolume(groups, m.masterGroup.path);
            AddChildren(m, m.masterGroup, groups, 0);
        }
        if (JsonRead.TryGet(root, "exposed", out var exposed) && exposed.Kind == JsonKind.Object)
        {
            foreach (var (key, value) in JsonRead.Properties(exposed))
            {
                string path = value.Kind switch
                {
                    JsonKind.String => value.Text!,
                    JsonKind.Object => JsonRead.Text(value, "group") ?? "",
                    _ => throw new InvalidOperationException($"the exposed parameter '{key}' is neither a group path nor an object"),
                };
                var g = m.FindGroup(path) ?? throw new InvalidDataException($"mixer '{name}': exposed parameter '{key}' names the unknown group '{path}'");
                m.m_Exposed[key] = g;
            }
        }
        if (JsonRead.TryGet(root, "output", out var output) && output.Kind == JsonKind.String && output.Text is { Length: > 0 } o)
            m.m_OutputRef = o;
        return m;
    }

    static void AddChildren(AudioMixer m, AudioMixerGroup parent, JsonValue node, int depth)
    {
        if (depth > 32) throw new InvalidDataException("mixer: the group tree is too deep");
        if (!JsonRead.TryGet(node, "children", out var children) || children.Items is not { } items) return;
        foreach (var c in items)
        {
            if (c.Kind != JsonKind.Object || JsonRead.Text(c, "name") is not { Length: > 0 } childName)
                throw new InvalidDataException($"mixer: a group under '{parent.path}' has no name");
            if (childName.Contains('/')) throw new InvalidDataException($"mixer: group name '{childName}' contains '/'");
            var g = m.AddGroup(childName, parent, ReadVolume(c, parent.path + "/" + childName));
            AddChildren(m, g, c, depth + 1);
        }
    }

    static float ReadVolume(JsonValue node, string path)
    {
        if (!JsonRead.TryGet(node, "volume", out var v)) return 0f;
        if (!JsonRead.IsNumber(v)) throw new InvalidDataException($"mixer: the volume of '{path}' is not a number");
        return Math.Clamp(JsonRead.Float(v), MinDecibels, MaxDecibels);
    }

    internal static void RegisterImporter() =>
        AssetImporters.Register(Extension, typeof(AudioMixer), static (bytes, name, _) =>
            FromJson(new TextAsset(bytes).text, name));
}

public enum AudioMixerUpdateMode { Normal = 0, UnscaledTime = 1 }

/// <summary>Snapshots are not used by this system; the type exists so lookups have something to answer.</summary>
public sealed class AudioMixerSnapshot : AssetObject
{
    public AudioMixer audioMixer { get; }
    internal AudioMixerSnapshot(AudioMixer m) => audioMixer = m;
    public void TransitionTo(float timeToReach) { }
}

/// <summary>One group of a mixer: a volume in dB on the path from the sources routed to it up to the mixer's master.</summary>
public sealed class AudioMixerGroup : AssetObject
{
    internal float m_Default;
    internal float? m_Override;

    internal AudioMixerGroup(AudioMixer mixer, AudioMixerGroup? parent, string name, float volumeDb)
    {
        audioMixer = mixer;
        this.parent = parent;
        this.name = name;
        path = parent is null ? name : parent.path + "/" + name;
        m_Default = volumeDb;
    }

    public AudioMixer audioMixer { get; }
    /// <summary>The group this one feeds into inside its mixer; null for the master.</summary>
    public AudioMixerGroup? parent { get; }
    /// <summary>The names from the master down to this group, joined by "/".</summary>
    public string path { get; }
    /// <summary>The volume in dB: the exposed parameter's value when set, else the mixer's own.</summary>
    public float volume => m_Override ?? m_Default;

    internal bool IsBelow(AudioMixerGroup g)
    {
        for (var p = parent; p is not null; p = p.parent) if (p == g) return true;
        return false;
    }

    /// <summary>
    /// The linear gain from this group to the listener: every group up to the master, then on through the
    /// mixer's output into the next mixer. A routing loop is cut after a few hops and counts as silence.
    /// </summary>
    internal float ChainGain()
    {
        float gain = 1f;
        var g = this;
        for (int hops = 0; g is not null; hops++)
        {
            if (hops > 64 || g.IsDestroyed || g.audioMixer.IsDestroyed) return 0f;
            gain *= AudioMixer.DecibelsToGain(g.volume);
            if (gain == 0f) return 0f;
            g = g.parent ?? g.audioMixer.outputAudioMixerGroup;
        }
        return gain;
    }

    public override string ToString() => $"{audioMixer.name}:{path}";
}
