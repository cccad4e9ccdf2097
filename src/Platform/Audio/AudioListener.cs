namespace Platform;

/// <summary>Where positioned sounds are heard from. The listener enabled last (and still enabled) is the active one.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> s_Enabled = new();
    static float s_Volume = 1f;
    static bool s_Pause;
    // The static settings belong to one loop; a new loop (a restart, the next test) starts from the defaults.
    static EngineLoop? s_SettingsLoop;
    [NonCloned] EngineLoop? m_Loop;

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => s_SettingsLoop == EngineLoop.Current ? s_Volume : 1f;
        set { TakeSettings(); s_Volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); }
    }

    /// <summary>While set, sources hold their positions and nothing is heard (sources with ignoreListenerPause go on).</summary>
    public static bool pause
    {
        get => s_SettingsLoop == EngineLoop.Current && s_Pause;
        set { TakeSettings(); s_Pause = value; }
    }

    static void TakeSettings()
    {
        if (s_SettingsLoop == EngineLoop.Current) return;
        s_SettingsLoop = EngineLoop.Current;
        s_Volume = 1f;
        s_Pause = false;
    }

    /// <summary>The listener sounds are positioned against, or null when none is enabled.</summary>
    public static AudioListener? active
    {
        get
        {
            for (int i = s_Enabled.Count - 1; i >= 0; i--)
            {
                var l = s_Enabled[i];
                if (l.IsDestroyed || !l.isActiveAndEnabled || l.m_Loop != EngineLoop.Current) { s_Enabled.RemoveAt(i); continue; }
                return l;
            }
            return null;
        }
    }

    /// <summary>Whether any listener is enabled in the loaded scenes.</summary>
    public static bool HasActive => active is not null;

    internal override void EngineOnEnable()
    {
        m_Loop = EngineLoop.Current;
        s_Enabled.Remove(this);
        s_Enabled.Add(this);
    }

    internal override void EngineOnDisable() => s_Enabled.Remove(this);
    internal override void EngineOnDestroy() => s_Enabled.Remove(this);

    internal static ListenerState Snapshot()
    {
        var l = active;
        // Without a listener positioned sounds are heard from the world origin, facing forward.
        return l is null
            ? new ListenerState(Vector3.zero, Vector3.right, pause)
            : new ListenerState(l.transform.position, l.transform.right, pause);
    }
}

internal readonly record struct ListenerState(Vector3 Position, Vector3 Right, bool Paused);
