namespace Platform;

/// <summary>
/// The legacy animation player: clips by name, one playing at a time. A clip that neither loops nor
/// clamps stops when its length has run out; time runs while the component is enabled, after the
/// frame's updates.
/// </summary>
public sealed class Animation : MonoBehaviour
{
    readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);
    AnimationClip? m_Playing;
    float m_Time;

    public AnimationClip? clip;
    public bool playAutomatically = true;

    public bool isPlaying => m_Playing is not null;
    public int GetClipCount() => m_Clips.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_Clips[newName] = clip;
        this.clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => m_Clips.GetValueOrDefault(name);

    public bool IsPlaying(string name) => m_Playing is not null && m_Clips.TryGetValue(name, out var c) && ReferenceEquals(c, m_Playing);

    /// <summary>Starts the default clip; false without one.</summary>
    public bool Play() => clip is not null && Begin(clip);

    /// <summary>Starts the named clip from its beginning; false when there is no such clip.</summary>
    public bool Play(string animation) => m_Clips.TryGetValue(animation, out var c) && Begin(c);

    bool Begin(AnimationClip c)
    {
        m_Playing = c;
        m_Time = 0f;
        return true;
    }

    public void Stop() => m_Playing = null;

    public void Stop(string name)
    {
        if (IsPlaying(name)) m_Playing = null;
    }

    protected override void Start()
    {
        if (playAutomatically && clip is not null && m_Playing is null) Play();
    }

    protected override void LateUpdate()
    {
        if (m_Playing is null) return;
        m_Time += Time.deltaTime;
        var mode = m_Playing.wrapMode;
        if (mode is WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever) return;
        if (m_Time >= m_Playing.length) m_Playing = null;
    }
}
