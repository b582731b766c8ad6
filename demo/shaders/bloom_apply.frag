#version 330
// The camera image with the bloom pyramid's result added, tinted and scaled.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BloomSourceTex;
uniform vec4 _BloomColor;
uniform float _BloomStrength;
out vec4 finalColor;
void main()
{
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-0.5, -0.5, 0.5, 0.5);
    vec3 bloom = 0.25 * (texture(_MainTex, fragTexCoord + d.xy).rgb + texture(_MainTex, fragTexCoord + d.zy).rgb
                       + texture(_MainTex, fragTexCoord + d.xw).rgb + texture(_MainTex, fragTexCoord + d.zw).rgb);
    vec4 source = texture(_BloomSourceTex, fragTexCoord);
    finalColor = vec4(source.rgb + bloom * _BloomColor.rgb * _BloomStrength, source.a);
}
