// Shell fur: the body, then the "UniversalFur" pass once per shell, pushed out along the normal by the shell index.
Shader "Quillfen/Fur"
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
in vec3 fragNormal;
uniform vec4 _Color;
uniform vec4 _CharacterLightColor;
out vec4 finalColor;
void main() {
    float d = max(dot(normalize(fragNormal), normalize(vec3(-0.4, 0.8, -0.5))), 0.0) * 0.7 + 0.3;
    finalColor = vec4(_Color.rgb * d * _CharacterLightColor.rgb, 1.0);
}
ENDGLSL
Pass
Tags LightMode=UniversalFur
Blend Alpha
ZWrite Off
GLSLVERTEX
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _FurCount;
uniform float _FurLength;
out vec2 fragTexCoord;
out float shell;
void main() {
    fragTexCoord = vertexTexCoord;
    shell = _FurCount;
    gl_Position = mvp * vec4(vertexPosition + vertexNormal * (_FurCount + 1.0) * _FurLength, 1.0);
}
ENDGLSL
GLSL
#version 330
in vec2 fragTexCoord;
in float shell;
uniform vec4 _FurColor;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main() {
    float strand = hash(floor(fragTexCoord * 96.0));
    if (strand < shell * 0.12) discard;
    finalColor = vec4(_FurColor.rgb, _FurColor.a);
}
ENDGLSL
