// The camera's depth image as distances, for every effect that reads depth. The renderer sends, per camera,
// the near and far planes its projection was built with and whether it is orthographic; the raw value is the
// window depth of the nearest surface (0 on the near plane, 1 on the far plane and where nothing was drawn).
uniform sampler2D _CameraDepthTexture;
uniform float _ZNear;
uniform float _ZFar;
uniform float _Orthographic;

// Distance in world units in front of the camera: linear between the planes for an orthographic camera, the
// inverse of the perspective depth curve otherwise.
float LinearEyeDepth(float d)
{
    float n = _ZNear;
    float f = _ZFar;
    if (_Orthographic > 0.5) return n + d * (f - n);
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

// The same distance as a fraction of the far plane (1 where nothing was drawn).
float Linear01Depth(float d)
{
    return LinearEyeDepth(d) / _ZFar;
}

// The scene's distance at a point of the screen (uv in 0..1).
float SceneDistance(vec2 uv)
{
    return LinearEyeDepth(texture(_CameraDepthTexture, uv).r);
}
