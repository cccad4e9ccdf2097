Shader "Quillfen/UI/EmojiAtlasText"
Tags RenderType=Transparent Queue=Transparent
Pass
Blend Alpha
ZWrite Off
ZTest Always
GLSL
#version 330
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _EmojiTex;
out vec4 finalColor;
void main() {
    // A placeholder quad carries its emoji's atlas square in the second coordinates; glyphs carry none.
    if (fragTexCoord2.x != 0.0 || fragTexCoord2.y != 0.0) {
        vec4 e = texture(_EmojiTex, fragTexCoord2);
        finalColor = vec4(e.rgb, e.a * fragColor.a);
    } else {
        finalColor = texture(texture0, fragTexCoord) * fragColor;
    }
}
ENDGLSL
