Shader "Quillfen/Unlit"
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
ENDGLSL
