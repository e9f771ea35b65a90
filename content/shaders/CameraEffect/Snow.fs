#version 330
// Falling snow in two layers; with Drop_With_Obj 0 the far flakes hide behind objects nearer than the snow band,
// which runs from Drop_Near to Drop_Far times ten _FixDistance world units in front of the camera.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D Texture2;
uniform float _TimeX;
uniform float _Value;    // fade
uniform float _Value2;   // intensity
uniform float _Value4;   // speed (× 6)
uniform float _Value5;   // size
uniform float _Visualize;
uniform float _FixDistance;
uniform float Drop_Near;
uniform float Drop_Far;
uniform float Drop_With_Obj;
uniform vec4 _ScreenResolution;
out vec4 finalColor;

#include "Common/Depth.glsl"

float layer(vec2 uv, float scale, float speed, float sway)
{
    vec2 p = uv * scale;
    p.y += _TimeX * speed;
    p.x += sin(_TimeX * 0.7 + p.y * 1.3) * sway;
    return texture(Texture2, p).a;
}

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = _ScreenResolution.x / max(_ScreenResolution.y, 1.0);
    vec2 suv = vec2(uv.x * aspect, uv.y) / max(_Value5, 0.05);
    float speed = _Value4 * 0.1;
    float nearFlakes = layer(suv, 1.2, speed, 0.05);
    float farFlakes = layer(suv + 0.37, 2.6, speed * 0.6, 0.03) * 0.6;
    float band = smoothstep(Drop_Near, Drop_Far, SceneDistance(uv) / (10.0 * max(_FixDistance, 0.1)));
    float behind = mix(band, 1.0, clamp(Drop_With_Obj, 0.0, 1.0));
    float flakes = clamp((nearFlakes + farFlakes * behind) * _Value2, 0.0, 1.0) * _Value;
    vec3 col = texture(texture0, uv).rgb;
    col = mix(col, col * vec3(0.9, 0.94, 1.02) + 0.04, 0.6 * _Value);
    col = mix(col, vec3(1.0), flakes);
    if (_Visualize > 0.5) col = vec3(band);
    finalColor = vec4(col, 1.0);
}
