#version 330
// One Kawase blur step: four bilinear taps at the global "_offset" texels from the centre.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _offset;
out vec4 finalColor;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec2 o = texel * (_offset + 0.5);
    vec4 c = texture(texture0, fragTexCoord + vec2(-o.x, o.y));
    c += texture(texture0, fragTexCoord + vec2(o.x, o.y));
    c += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
    c += texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
    finalColor = vec4(c.rgb * 0.25, 1.0);
}
