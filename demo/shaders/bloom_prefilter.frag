#version 330
// Bright pass: keeps the part of each colour above the threshold (x of _BloomFilterTb).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BloomFilterTb;
out vec4 finalColor;
void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    vec3 c = 0.25 * (texture(_MainTex, fragTexCoord + d.xy).rgb + texture(_MainTex, fragTexCoord + d.zy).rgb
                   + texture(_MainTex, fragTexCoord + d.xw).rgb + texture(_MainTex, fragTexCoord + d.zw).rgb);
    float brightness = max(c.r, max(c.g, c.b));
    float contribution = max(0.0, brightness - _BloomFilterTb.x) / max(brightness, 0.00001);
    finalColor = vec4(c * contribution, 1.0);
}
