#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragShadowPos;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec3 lightDir;        // the direction the light travels
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform float shadowStrength;
uniform float shadowTexel;    // 1 / shadow map size; 0 turns shadows off
uniform float receiveShadows;

out vec4 finalColor;

float shadowAt(vec3 n)
{
    if (shadowTexel <= 0.0 || receiveShadows < 0.5) return 0.0;
    vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
    if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 0.0;
    float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
    float bias = 0.0009 + 0.0025 * slope;
    // 4x4 percentage-closer samples between texels give the soft edge.
    float lit = 0.0;
    for (int x = -2; x < 2; x++)
    {
        for (int y = -2; y < 2; y++)
        {
            vec2 o = (vec2(x, y) + 0.5) * shadowTexel * 1.25;
            float d = texture(shadowMap, p.xy + o).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    }
    return 1.0 - lit / 16.0;
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    float ndl = max(dot(n, -lightDir), 0.0);
    float shadow = shadowAt(n);
    vec3 direct = lightColor * ndl * (1.0 - shadow * shadowStrength);
    // Sky above, warm bounce below: keeps the shadowed side colourful rather than grey.
    vec3 ambient = mix(ambientColor * vec3(0.78, 0.72, 0.68), ambientColor * 1.08, n.y * 0.5 + 0.5);
    vec3 viewDir = normalize(viewPos - fragPosition);
    float rim = pow(1.0 - max(dot(n, viewDir), 0.0), 3.0) * 0.18;
    vec3 h = normalize(-lightDir + viewDir);
    float highlight = pow(max(dot(n, h), 0.0), 32.0) * 0.12 * (1.0 - shadow);
    vec3 color = base.rgb * (ambient + direct) + (rim + highlight) * lightColor;
    finalColor = vec4(color, base.a);
}
