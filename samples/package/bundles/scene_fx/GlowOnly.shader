// Replacement shader of the glow camera: glowing objects in their glow colour, everything else black so it hides what it covers.
Shader "Quillfen/GlowOnly"
SubShader
Tags RenderType=Glow
Pass
GLSL
#version 330
uniform vec4 _GlowColor;
out vec4 finalColor;
void main() { finalColor = vec4(_GlowColor.rgb, 1.0); }
ENDGLSL
SubShader
Tags RenderType=Opaque
Pass
GLSL
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(0.0, 0.0, 0.0, 1.0); }
ENDGLSL
