#version 330
// Depth only: the shadow map keeps nothing but the depth buffer.
out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
