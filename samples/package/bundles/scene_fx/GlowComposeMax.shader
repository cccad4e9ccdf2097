// Upsamples a blur level onto the finer one (_DestTex is the picture being drawn into) keeping the brighter of the two.
Shader "Quillfen/GlowComposeMax"
Pass
Blend Max
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _DestTex;
uniform float _Strength;
out vec4 finalColor;
void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * _Strength, 1.0); }
ENDGLSL
