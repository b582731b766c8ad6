#version 330
// A ring that runs out from the centre while a wave lasts (z of _WaveParamTb below 0) and pushes the
// image outward by up to x pixels; in the pause the image is copied unchanged.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _WaveParamTb;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    if (_WaveParamTb.z < 0.0)
    {
        float duration = _WaveParamTb.y - _WaveParamTb.z;
        float progress = _WaveParamTb.y / max(duration, 0.00001);
        vec2 aspect = vec2(_MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0), 1.0);
        vec2 offset = (uv - 0.5) * aspect;
        float dist = length(offset);
        float ring = progress * 0.9;
        float band = clamp(1.0 - abs(dist - ring) / 0.08, 0.0, 1.0);
        vec2 dir = dist > 0.00001 ? offset / dist : vec2(0.0);
        uv += dir / aspect * band * (1.0 - progress) * _WaveParamTb.x * _MainTex_TexelSize.y;
    }
    finalColor = texture(_MainTex, uv);
}
