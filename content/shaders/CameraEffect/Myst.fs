#version 330
// Mist that thickens with depth, moving in slow swirls.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _MainTex2;
uniform float _TimeX;
uniform float _Near;
uniform float _Far;
uniform float _Visualize;
uniform float _FixDistance;
uniform float _DistortionLevel;
uniform float _DistortionSize;
uniform float _LightIntensity;
uniform float _FarCamera;   // 1000 / the camera's far clip distance
uniform vec4 _ScreenResolution;
out vec4 finalColor;

#include "Common/Depth.glsl"

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = _ScreenResolution.x / max(_ScreenResolution.y, 1.0);
    vec2 nuv = vec2(uv.x * aspect, uv.y) * (_DistortionSize / 16.0);
    float n1 = texture(_MainTex2, nuv + vec2(_TimeX * 0.013, _TimeX * 0.004)).r;
    float n2 = texture(_MainTex2, nuv * 2.1 - vec2(_TimeX * 0.009, 0.0)).r;
    float swirl = n1 * 0.65 + n2 * 0.35;
    vec2 bend = (vec2(n1, n2) - 0.5) * _DistortionLevel / 28.0 * 0.01;
    // The depth as a fraction of the far plane, times the far distance the effect was given (1000 / _FarCamera):
    // world units in front of the camera. The mist starts _Near x 40 units out and is full 20 units beyond that,
    // both times _FixDistance.
    float distance = Linear01Depth(texture(_CameraDepthTexture, uv + bend).r) * 1000.0 / max(_FarCamera, 0.0001);
    float start = max(0.0, _Near) * 40.0 * _FixDistance;
    float mist = clamp((distance - start) / (20.0 * max(_FixDistance, 0.001)), 0.0, 1.0);
    mist = clamp(mist * (0.75 + swirl * 0.6) + _Far * swirl, 0.0, 1.0);
    vec3 col = texture(texture0, uv + bend * mist).rgb;
    vec3 mistColor = vec3(0.82, 0.86, 0.9) + _LightIntensity / 64.0 * swirl;
    col = mix(col, mistColor, mist * 0.85);
    if (_Visualize > 0.5) col = vec3(mist);
    finalColor = vec4(col, 1.0);
}
