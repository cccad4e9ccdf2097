// A plain object that the glow camera draws in its glow colour.
Shader "Quillfen/Glowing"
Tags RenderType=Glow Queue=Geometry
Pass
GLSL
#version 330
in vec3 fragNormal;
uniform vec4 _Color;
out vec4 finalColor;
void main() {
    float d = max(dot(normalize(fragNormal), normalize(vec3(-0.4, 0.8, -0.5))), 0.0) * 0.6 + 0.4;
    finalColor = vec4(_Color.rgb * d, 1.0);
}
ENDGLSL
