// Glass that shows the grabbed picture (the previous frame's, for objects of the grabbing camera) tinted by _Color.
Shader "Quillfen/GrabGlass"
Tags RenderType=Transparent Queue=Transparent
Pass
ZWrite Off
GLSL
#version 330
uniform sampler2D _GrabTex;
uniform vec4 _ScreenParams;
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = vec4(texture(_GrabTex, gl_FragCoord.xy / _ScreenParams.xy).rgb * _Color.rgb, 1.0); }
ENDGLSL
