// Pass 0: samples along the line to _BlurCenter, _BlurFactor apart. Pass 1: the blur over the picture by _LerpFactor, faded by _TimeChage.
Shader "Quillfen/RadialBlur"
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _BlurCenter;
uniform float _BlurFactor;
out vec4 finalColor;
void main() {
    vec2 dir = _BlurCenter.xy - fragTexCoord;
    vec4 s = vec4(0.0);
    for (int i = 0; i < 8; i++) s += texture(_MainTex, fragTexCoord + dir * _BlurFactor * float(i));
    finalColor = vec4(s.rgb / 8.0, 1.0);
}
ENDGLSL
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform float _LerpFactor;
uniform float _TimeChage;
out vec4 finalColor;
void main() {
    float k = clamp(_LerpFactor * _TimeChage, 0.0, 1.0);
    finalColor = vec4(mix(texture(_MainTex, fragTexCoord).rgb, texture(_BlurTex, fragTexCoord).rgb, k), 1.0);
}
ENDGLSL
