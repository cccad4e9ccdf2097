// Pass 0 blurs the small picture; pass 1 keeps the picture sharp near _BlurCenter and blends towards the blur further away.
Shader "Quillfen/FocusBlur"
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurFactor;
out vec4 finalColor;
void main() {
    vec4 s = vec4(0.0);
    for (int x = -2; x <= 2; x++)
        for (int y = -2; y <= 2; y++)
            s += texture(_MainTex, fragTexCoord + vec2(x, y) * _MainTex_TexelSize.xy * _BlurFactor);
    finalColor = vec4(s.rgb / 25.0, 1.0);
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
uniform vec4 _BlurCenter;
uniform float _BlurStrength;
out vec4 finalColor;
void main() {
    float k = clamp((distance(fragTexCoord, _BlurCenter.xy) * _BlurStrength - 0.15) * 4.0, 0.0, 1.0);
    finalColor = vec4(mix(texture(_MainTex, fragTexCoord).rgb, texture(_BlurTex, fragTexCoord).rgb, k), 1.0);
}
ENDGLSL
