namespace Platform;

public enum GradientMode { Blend = 0, Fixed = 1 }

public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color col, float time) { color = col; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Colour over 0..1 from up to eight colour keys and eight alpha keys, kept in time order. Evaluate clamps
/// t, holds the first and last keys outside them, and between neighbours blends linearly (Blend) or takes
/// the next key's value (Fixed).
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;
    GradientColorKey[] m_Colors = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] m_Alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>Copies of the keys; setting sorts them by time and keeps at most eight.</summary>
    public GradientColorKey[] colorKeys { get => (GradientColorKey[])m_Colors.Clone(); set => m_Colors = Keys(value, k => k.time, "colour"); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])m_Alphas.Clone(); set => m_Alphas = Keys(value, k => k.time, "alpha"); }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    static T[] Keys<T>(T[]? keys, Func<T, float> time, string what)
    {
        keys ??= Array.Empty<T>();
        if (keys.Length > MaxKeys) Debug.LogError($"Gradient: {keys.Length} {what} keys given, only {MaxKeys} are kept");
        // A stable sort: keys at the same time keep the order they were given in.
        return keys.Take(MaxKeys).Select((k, i) => (k, i)).OrderBy(p => Mathf.Clamp01(time(p.k))).ThenBy(p => p.i)
            .Select(p => p.k).ToArray();
    }

    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Mathf.Clamp01(time);
        var c = EvalColor(t);
        c.a = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = m_Colors;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].color;
            float span = k[i].time - k[i - 1].time;
            float f = span > 0f ? (t - k[i - 1].time) / span : 1f;
            return Color.LerpUnclamped(k[i - 1].color, k[i].color, f);
        }
        return k[^1].color;
    }

    float EvalAlpha(float t)
    {
        var k = m_Alphas;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].alpha;
            float span = k[i].time - k[i - 1].time;
            float f = span > 0f ? (t - k[i - 1].time) / span : 1f;
            return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * f;
        }
        return k[^1].alpha;
    }
}
