namespace Platform;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A scene light. The renderer has no lighting pass yet; the component carries its settings and switch.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
}
