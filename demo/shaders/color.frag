#version 330
// Brightness (_color_v) then saturation (_color_s: 0 grey, 1 unchanged) by luminance.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _color_s;
uniform float _color_v;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    vec3 rgb = c.rgb * _color_v;
    float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(vec3(grey), rgb, _color_s), c.a);
}
