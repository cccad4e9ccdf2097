namespace Platform;

/// <summary>How a camera orders transparent objects: 0 by the render pipeline's choice, 1 by distance, 2 by depth along the view, 3 along a custom axis.</summary>
public enum TransparencySortMode { Default = 0, Perspective = 1, Orthographic = 2, CustomAxis = 3 }
