namespace Platform;

/// <summary>
/// Which program draws a UI batch: the built-in UI programs by shader name ("UI/Default", "UI/Grayscale"),
/// or, for a shader asset with GLSL passes, its first sub-shader's first pass with the material's values.
/// </summary>
public static class UIPrograms
{
    /// <summary>The pass a UI draw with this material runs, or null for a built-in program.</summary>
    public static ShaderPass? PassOf(Material? m)
    {
        var sh = m?.shader;
        if (sh is null || !sh.hasPasses) return null;
        var p = sh.SubShaders[0].Passes[0];
        return p.FragmentSource is null ? null : p;
    }

    /// <summary>
    /// The vertex program of UI batches. Positions arrive in screen pixels from the bottom left and are
    /// flipped into rlgl's top-left projection here; every stream the mesh carried reaches the fragment
    /// program: fragTexCoord, fragTexCoord2, fragNormal, fragTangent, fragColor, fragScreen (pixels,
    /// bottom-left origin) and fragCentred (pixels from the screen's centre).
    /// </summary>
    public const string VertexSource = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexTangent;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec2 uiScreenSize;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec3 fragNormal;
out vec4 fragTangent;
out vec4 fragColor;
out vec2 fragScreen;
out vec2 fragCentred;
void main() {
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = vertexNormal;
    fragTangent = vertexTangent;
    fragColor = vertexColor;
    fragScreen = vertexPosition.xy;
    fragCentred = vertexPosition.xy - uiScreenSize * 0.5;
    gl_Position = mvp * vec4(vertexPosition.x, uiScreenSize.y - vertexPosition.y, 0.0, 1.0);
}";
}
