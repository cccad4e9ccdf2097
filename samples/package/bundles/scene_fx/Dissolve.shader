// Dissolve of a particle or UI material: pixels whose noise is under _Dissolve vanish; _DissolveUV scales and scrolls the noise.
Shader "Quillfen/Dissolve"
Tags RenderType=Transparent Queue=Transparent
Pass
Blend Alpha
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _DissolveUV;
uniform float _Dissolve;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main() {
    vec2 uv = fragTexCoord * max(_DissolveUV.xy, vec2(1.0)) + _DissolveUV.zw;
    float n = hash(floor(uv * 32.0));
    if (n < _Dissolve) discard;
    finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
}
ENDGLSL
