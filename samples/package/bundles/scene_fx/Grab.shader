// Glass that shows the grabbed picture, gently rippled and tinted by _Color; drawn by a camera after the grabbing one.
Shader "Quillfen/GrabGlass"
Tags RenderType=Transparent Queue=Transparent
Pass
ZWrite Off
GLSL
#version 330
uniform sampler2D _GrabTex;
uniform vec4 _ScreenParams;
uniform vec4 _Color;
uniform vec4 _Time;
out vec4 finalColor;
void main() {
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    uv.x += sin(uv.y * 60.0 + _Time.y * 2.0) * 0.004;
    finalColor = vec4(texture(_GrabTex, uv).rgb * _Color.rgb + vec3(0.05, 0.07, 0.1), 1.0);
}
ENDGLSL
