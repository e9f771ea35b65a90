using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Puts an image effect, chosen by its class name, on a camera (used by --effect). Main thread.</summary>
public static class CameraEffects
{
    /// <summary>
    /// Adds the effect <paramref name="effect"/> to <paramref name="camera"/>, or for the blur, which is a render-pass
    /// feature and not a camera component, to the render pipeline once. An object that already has it is left alone.
    /// </summary>
    public static void Add(GameObject camera, string effect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        switch (effect)
        {
            case nameof(AtRain):
                AddOnce<AtRain>(camera);
                break;
            case nameof(BrokenGlass):
                AddOnce<BrokenGlass>(camera);
                break;
            case nameof(FXRain):
                if (camera.GetComponent<FXRain>() is null)
                {
                    var rain = camera.AddComponent<FXRain>();
                    // Spread the drops' ages so that the first frames already show drops of several sizes.
                    rain.Coord = [new Vector4(0.25f, 0.7f, 200f, 0), new Vector4(0.7f, 0.45f, 240f, 1), new Vector4(0.4f, 0.25f, 160f, 2), new Vector4(0.8f, 0.85f, 230f, 0)];
                }

                break;
            case nameof(Myst):
                AddOnce<Myst>(camera);
                break;
            case nameof(Snow):
                AddOnce<Snow>(camera);
                break;
            case nameof(KawaseBlur):
                if (!camera.Engine.RenderPipeline.Features.OfType<KawaseBlur>().Any())
                {
                    camera.Engine.RenderPipeline.AddFeature(new KawaseBlur
                    {
                        Settings = new KawaseBlurSettings
                        {
                            BlurMaterial = new Material(camera.Engine, "PostEffect/KawaseBlur"),
                            BlurPasses = 4,
                            Downsample = 2,
                            CopyToFramebuffer = true,
                        },
                    });
                }

                break;
            default:
                throw new ArgumentException($"Unknown effect '{effect}' (AtRain, BrokenGlass, FXRain, Myst, Snow, KawaseBlur).", nameof(effect));
        }
    }

    private static void AddOnce<T>(GameObject camera) where T : Component, new()
    {
        if (camera.GetComponent<T>() is null)
        {
            camera.AddComponent<T>();
        }
    }
}
