// Character lighting from the scene-wide colours: main light by the normal, environment tint, rim towards the view.
Shader "Quillfen/CharacterLit"
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
in vec3 fragNormal;
in vec3 fragPosition;
uniform vec4 _Color;
uniform vec4 _CharacterLightColor;
uniform vec4 _CharacterEnvLightTint;
uniform vec4 _CharacterEnvSpecLightTint;
uniform vec4 _CharacterViewLightColor;
uniform vec4 _CharacterRimColor;
uniform vec4 _WorldSpaceCameraPos;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - fragPosition);
    float diffuse = max(dot(n, normalize(vec3(-0.4, 0.8, -0.5))), 0.0);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 c = _Color.rgb * (_CharacterLightColor.rgb * diffuse + _CharacterEnvLightTint.rgb * 0.35)
           + _CharacterViewLightColor.rgb * max(dot(n, v), 0.0) * 0.2 + _CharacterEnvSpecLightTint.rgb * 0.0
           + _CharacterRimColor.rgb * rim;
    finalColor = vec4(c, 1.0);
}
ENDGLSL
