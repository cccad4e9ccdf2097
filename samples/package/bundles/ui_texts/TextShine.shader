Shader "Quillfen/UI/TextShine"
Tags RenderType=Transparent Queue=Transparent
Pass
Blend Alpha
ZWrite Off
ZTest Always
GLSL
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragCentred;
uniform sampler2D texture0;
uniform vec4 _KeyPos;
uniform vec4 _MaskTex_ST;
uniform float _MaskOffsetX;
uniform vec4 _ShineColor;
out vec4 finalColor;
void main() {
    vec4 glyph = texture(texture0, fragTexCoord) * fragColor;
    // Where this pixel sits across the text's screen rectangle, then in the sweeping mask.
    float u = _KeyPos.z > 0.0 ? (fragCentred.x - _KeyPos.x) / _KeyPos.z : -1.0;
    float m = u * _MaskTex_ST.x + _MaskOffsetX;
    float band = (m >= 0.0 && m <= 1.0) ? 1.0 - abs(2.0 * m - 1.0) : 0.0;
    // Glyph edges facing up catch more light.
    float lift = 0.75 + 0.25 * clamp(fragNormal.y, -1.0, 1.0);
    finalColor = vec4(mix(glyph.rgb, _ShineColor.rgb, clamp(band * lift, 0.0, 1.0)), glyph.a);
}
ENDGLSL
