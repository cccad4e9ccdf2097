// The glow over the camera picture: pass 0 additive, pass 1 screen.
Shader "Quillfen/GlowCompose"
Pass
Blend Additive
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Strength;
out vec4 finalColor;
void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * _Strength, 1.0); }
ENDGLSL
Pass
Blend Screen
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Strength;
out vec4 finalColor;
void main() { finalColor = vec4(clamp(texture(_MainTex, fragTexCoord).rgb * _Strength, 0.0, 1.0), 1.0); }
ENDGLSL
