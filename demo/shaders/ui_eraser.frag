#version 330
// The scratch card's working copy ("_RendTex") stands in for the picture: erased pixels have alpha 0.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _RendTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = texture(_RendTex, fragTexCoord) * fragColor * _Color;
}
