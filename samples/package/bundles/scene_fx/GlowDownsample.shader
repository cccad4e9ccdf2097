// Four bilinear taps around each target pixel, summed and scaled by _Strength (a quarter of the inner strength).
Shader "Quillfen/GlowDownsample"
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Strength;
out vec4 finalColor;
void main() {
    vec2 d = _MainTex_TexelSize.xy;
    vec4 s = texture(_MainTex, fragTexCoord + vec2(-d.x, -d.y)) + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y))
           + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y)) + texture(_MainTex, fragTexCoord + vec2(d.x, d.y));
    finalColor = vec4(s.rgb * _Strength, 1.0);
}
ENDGLSL
