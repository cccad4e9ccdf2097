namespace Platform;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A legacy animation clip as the player sees it: a name, a length and how it ends.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public WrapMode wrapMode;

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.length = length;
        this.wrapMode = wrapMode;
    }
}
