#version 330
// Four taps half a texel out of the smaller level: a tent that smooths the step up.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-0.5, -0.5, 0.5, 0.5);
    finalColor = 0.25 * (texture(_MainTex, fragTexCoord + d.xy) + texture(_MainTex, fragTexCoord + d.zy)
                       + texture(_MainTex, fragTexCoord + d.xw) + texture(_MainTex, fragTexCoord + d.zw));
}
