#version 330
// Drops on the lens: four big drops (Coord1..4: x, y, size 0..255, kind) refracting the picture, plus small droplets.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D Texture2;
uniform sampler2D Texture3;
uniform float _TimeX;
uniform float _Value;   // fade
uniform float _Speed;
uniform vec4 _ScreenResolution;
uniform vec4 Coord1;
uniform vec4 Coord2;
uniform vec4 Coord3;
uniform vec4 Coord4;
out vec4 finalColor;

#include "Common/Depth.glsl"

vec3 drop(vec2 uv, vec4 c, float aspect)
{
    float radius = c.z / 255.0 * (0.07 + 0.03 * c.w);
    if (radius <= 0.0) return vec3(0.0);
    vec2 d = (uv - c.xy) * vec2(aspect, 1.0) / radius;
    if (dot(d, d) >= 1.0) return vec3(0.0);
    vec4 n = texture(Texture2, d * 0.5 + 0.5);
    // A drop acts as a small lens: the picture behind it shows through turned over.
    return vec3((n.rg - 0.5) * radius * 3.6, n.a);
}

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = _ScreenResolution.x / max(_ScreenResolution.y, 1.0);
    vec3 o = drop(uv, Coord1, aspect) + drop(uv, Coord2, aspect) + drop(uv, Coord3, aspect) + drop(uv, Coord4, aspect);
    vec4 small = texture(Texture3, vec2(uv.x * aspect, uv.y + _TimeX * 0.01 * _Speed) * 1.6);
    vec2 offset = o.xy + (small.rg - 0.5) * 0.025 * small.a;
    float cover = clamp(o.z + small.a * 0.6, 0.0, 1.0) * _Value;
    vec3 scene = texture(texture0, uv).rgb;
    vec3 bent = texture(texture0, uv - offset * _Value).rgb;
    // Drops catch light from above: brighten their top, darken their rim.
    float rim = smoothstep(0.55, 1.0, 1.0 - texture(Texture2, vec2(0.5)).b + length(o.xy) * 8.0);
    vec3 col = mix(scene, bent * (1.02 - 0.25 * rim) + 0.04, cover);
    // Through the rain the far distance (the last tenth before the far plane, the sky) goes grey-blue.
    col = mix(col, col * vec3(0.86, 0.9, 0.96), smoothstep(0.9, 1.0, Linear01Depth(texture(_CameraDepthTexture, uv).r)) * 0.4 * _Value);
    finalColor = vec4(col, 1.0);
}
