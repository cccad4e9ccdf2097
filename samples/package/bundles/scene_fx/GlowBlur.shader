// Separable Gaussian with linear sampling: pass 0 horizontal, pass 1 vertical; _offset1 and _offset2 in texels.
Shader "Quillfen/GlowBlur"
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _offset1;
uniform float _offset2;
out vec4 finalColor;
void main() {
    vec2 o1 = vec2(_offset1 * _MainTex_TexelSize.x, 0.0), o2 = vec2(_offset2 * _MainTex_TexelSize.x, 0.0);
    vec4 c = texture(_MainTex, fragTexCoord) * 0.2270270270
           + (texture(_MainTex, fragTexCoord + o1) + texture(_MainTex, fragTexCoord - o1)) * 0.3162162162
           + (texture(_MainTex, fragTexCoord + o2) + texture(_MainTex, fragTexCoord - o2)) * 0.0702702703;
    finalColor = vec4(c.rgb, 1.0);
}
ENDGLSL
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _offset1;
uniform float _offset2;
out vec4 finalColor;
void main() {
    vec2 o1 = vec2(0.0, _offset1 * _MainTex_TexelSize.y), o2 = vec2(0.0, _offset2 * _MainTex_TexelSize.y);
    vec4 c = texture(_MainTex, fragTexCoord) * 0.2270270270
           + (texture(_MainTex, fragTexCoord + o1) + texture(_MainTex, fragTexCoord - o1)) * 0.3162162162
           + (texture(_MainTex, fragTexCoord + o2) + texture(_MainTex, fragTexCoord - o2)) * 0.0702702703;
    finalColor = vec4(c.rgb, 1.0);
}
ENDGLSL
