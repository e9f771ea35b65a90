using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Puts a screen effect, chosen by name, on a camera of whatever scene is open (the --effect option).</summary>
public static class ScreenEffects
{
    /// <summary>The names <see cref="Add"/> knows.</summary>
    public const string Names = "AtRain, BrokenGlass, FXRain, Myst, Snow, KawaseBlur";

    /// <summary>Puts the named screen effect on the camera (the blur goes into the render pipeline).</summary>
    public static void Add(GameObject camera, string effect)
    {
        switch (effect)
        {
            case nameof(AtRain):
                camera.AddComponent<AtRain>();
                break;
            case nameof(BrokenGlass):
                camera.AddComponent<BrokenGlass>();
                break;
            case nameof(FXRain):
                var rain = camera.AddComponent<FXRain>();
                // Spread the drops' ages so that the first frames already show drops of several sizes.
                rain.Coord = [new Vector4(0.25f, 0.7f, 200f, 0), new Vector4(0.7f, 0.45f, 240f, 1), new Vector4(0.4f, 0.25f, 160f, 2), new Vector4(0.8f, 0.85f, 230f, 0)];
                break;
            case nameof(Myst):
                camera.AddComponent<Myst>();
                break;
            case nameof(Snow):
                camera.AddComponent<Snow>();
                break;
            case nameof(KawaseBlur):
                RenderPipeline.AddFeature(new KawaseBlur
                {
                    settings = new KawaseBlurSettings
                    {
                        blurMaterial = new Material("PostEffect/KawaseBlur"),
                        blurPasses = 4,
                        downsample = 2,
                        copyToFramebuffer = true,
                    },
                });
                break;
            default:
                throw new ArgumentException($"Unknown effect '{effect}' ({Names}).");
        }
    }
}
