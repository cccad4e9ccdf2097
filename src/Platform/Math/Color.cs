using System.Globalization;

namespace Platform;

public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.921568632f, 0.0156862754f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public float this[int i]
    {
        readonly get => i switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: r = value; break; case 1: g = value; break; case 2: b = value; break; case 3: a = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public static Color Lerp(Color x, Color y, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(x, y, t); }
    public static Color LerpUnclamped(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => ((Vector4)x - (Vector4)y).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        v = max; float d = max - min;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d % 6f;
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f; if (h < 0f) h += 1f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        h = (h - MathF.Floor(h)) * 6f;
        int i = (int)MathF.Floor(h); float f = h - i;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q)
        };
    }

    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r.ToString("F3", CultureInfo.InvariantCulture)}, {g.ToString("F3", CultureInfo.InvariantCulture)}, {b.ToString("F3", CultureInfo.InvariantCulture)}, {a.ToString("F3", CultureInfo.InvariantCulture)})";
}

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = Mathf.Clamp01(t);
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>HTML colour strings: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" and a few names.</summary>
public static class ColorUtility
{
    public static bool TryParseHtmlString(string? s, out Color color)
    {
        color = Color.white;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] != '#')
        {
            Color? named = s.ToLowerInvariant() switch
            {
                "red" => Color.red, "cyan" => Color.cyan, "blue" => Color.blue, "darkblue" => new Color(0, 0, 0.627f),
                "lightblue" => new Color(0.678f, 0.847f, 0.902f), "purple" => new Color(0.5f, 0, 0.5f), "yellow" => new Color(1, 1, 0),
                "lime" => Color.green, "fuchsia" => Color.magenta, "magenta" => Color.magenta, "white" => Color.white,
                "silver" => new Color(0.753f, 0.753f, 0.753f), "grey" => new Color(0.502f, 0.502f, 0.502f), "gray" => new Color(0.502f, 0.502f, 0.502f),
                "black" => Color.black, "orange" => new Color(1, 0.647f, 0), "brown" => new Color(0.647f, 0.165f, 0.165f),
                "maroon" => new Color(0.5f, 0, 0), "green" => new Color(0, 0.5f, 0), "olive" => new Color(0.5f, 0.5f, 0),
                "navy" => new Color(0, 0, 0.5f), "teal" => new Color(0, 0.5f, 0.5f), "aqua" => Color.cyan,
                _ => null
            };
            if (named is null) return false;
            color = named.Value; return true;
        }
        string h = s[1..];
        foreach (char ch in h) if (!Uri.IsHexDigit(ch)) return false;
        byte Nib(int i) { int v = Convert.ToInt32(h[i].ToString(), 16); return (byte)(v * 17); }
        byte Byte(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        switch (h.Length)
        {
            case 3: color = new Color32(Nib(0), Nib(1), Nib(2), 255); return true;
            case 4: color = new Color32(Nib(0), Nib(1), Nib(2), Nib(3)); return true;
            case 6: color = new Color32(Byte(0), Byte(2), Byte(4), 255); return true;
            case 8: color = new Color32(Byte(0), Byte(2), Byte(4), Byte(6)); return true;
            default: return false;
        }
    }

    public static string ToHtmlStringRGB(Color c) { Color32 k = c; return $"{k.r:X2}{k.g:X2}{k.b:X2}"; }
    public static string ToHtmlStringRGBA(Color c) { Color32 k = c; return $"{k.r:X2}{k.g:X2}{k.b:X2}{k.a:X2}"; }
}
