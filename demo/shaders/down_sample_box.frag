#version 330
// Four bilinear taps one texel out: each averages a 2x2 block, so the result is a 4x4 box.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    finalColor = 0.25 * (texture(_MainTex, fragTexCoord + d.xy) + texture(_MainTex, fragTexCoord + d.zy)
                       + texture(_MainTex, fragTexCoord + d.xw) + texture(_MainTex, fragTexCoord + d.zw));
}
