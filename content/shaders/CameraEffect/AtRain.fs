#version 330
// Rain streaks falling across the picture, slanted by _Value3, with storm flashes when _Value7 is 1.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D Texture2;
uniform float _TimeX;
uniform float _Value;   // fade
uniform float _Value2;  // intensity
uniform float _Value3;  // direction x
uniform float _Value4;  // speed
uniform float _Value5;  // size
uniform float _Value6;  // distortion
uniform float _Value7;  // storm flashes on/off
uniform vec4 _ScreenResolution;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = _ScreenResolution.x / max(_ScreenResolution.y, 1.0);
    vec2 r = vec2(uv.x * aspect, uv.y) * (2.0 / max(_Value5, 0.05));
    r.x += r.y * _Value3;
    float t = _TimeX * _Value4 * 6.0;
    float near = texture(Texture2, r * vec2(1.0, 0.3) + vec2(0.0, t)).r;
    float far = texture(Texture2, r * vec2(2.3, 0.6) + vec2(0.41, t * 0.7)).r;
    float rain = clamp((near + far * 0.6) * _Value2 * 1.6, 0.0, 1.0);
    vec2 wobble = vec2(rain * _Value6 * 0.2, 0.0);
    vec3 col = texture(texture0, uv + wobble).rgb;
    // Overcast: cooler and a little darker under rain.
    col = mix(col, col * vec3(0.72, 0.78, 0.88), 0.5 * _Value);
    col += vec3(0.75, 0.8, 0.9) * rain * 0.55 * _Value;
    float flash = _Value7 * pow(max(0.0, sin(_TimeX * 0.9) * sin(_TimeX * 5.3 + 1.0)), 20.0);
    col += vec3(0.9, 0.92, 1.0) * flash * 0.7 * _Value;
    finalColor = vec4(col, 1.0);
}
