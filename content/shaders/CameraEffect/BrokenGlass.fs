#version 330
// Cracked glass in front of the camera: each channel of _MainTex2 is one crack pattern, weighted by _Value2.._Value5.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _MainTex2;
uniform float _TimeX;
uniform float _Value;   // light reflected by the crack edges
uniform float _Value2;  // small
uniform float _Value3;  // medium
uniform float _Value4;  // high
uniform float _Value5;  // big
out vec4 finalColor;

float cracks(vec2 uv)
{
    vec4 c = texture(_MainTex2, uv);
    return clamp(c.r * _Value2 + c.g * _Value3 + c.b * _Value4 + c.a * _Value5, 0.0, 1.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 px = 1.5 / vec2(textureSize(_MainTex2, 0));
    float c = cracks(uv);
    // Neighbouring crack samples bend the picture at the edges, as broken panes do.
    float cx = cracks(uv + vec2(px.x, 0.0)) - cracks(uv - vec2(px.x, 0.0));
    float cy = cracks(uv + vec2(0.0, px.y)) - cracks(uv - vec2(0.0, px.y));
    vec2 bend = vec2(cx, cy) * 0.012;
    vec3 col = texture(texture0, uv + bend).rgb;
    float glint = 0.5 + 0.5 * sin(_TimeX * 2.0 + uv.x * 9.0 + uv.y * 5.0);
    col = mix(col, vec3(0.92, 0.96, 1.0), c * 0.65);
    col += c * _Value * 120.0 * glint;
    finalColor = vec4(col, 1.0);
}
