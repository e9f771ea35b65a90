/*
 * Renders a short mono sound from a JSON recipe by adding oscillator voices together. Synthesise
 * parses and checks the text, runs each voice in turn over the clip's full length into one shared
 * buffer, shapes each sample with Envelope, then applies the recipe's volume and clamps. The noise
 * generator's state is local to the call, so the samples depend only on the recipe.
 */
using System.Text.Json;
using Korvath.Engine.Content;

namespace Korvath.Engine.Audio;

/// <summary>
/// Clips synthesised from the recipes in content/sounds/NAME.json (format in content/sounds/README.md), made once per
/// engine and kept by its <see cref="AudioSystem"/> until it is disposed. The same recipe always gives the same
/// samples. Main thread, except where said.
/// </summary>
public static class AudioClips
{
    public const int SampleRate = 22050;

    private static readonly JsonSerializerOptions RecipeOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Makes the clip of a recipe text.</summary>
    public static AudioClip Synthesise(string name, string recipeJson, string file = "recipe")
    {
        Recipe recipe;
        try
        {
            // The JSON text "null" is valid and deserialises to null, so it needs its own error.
            recipe = JsonSerializer.Deserialize<Recipe>(recipeJson, RecipeOptions)
                     ?? throw new ContentException(file, null, null, "empty recipe");
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, null, $"invalid recipe: {e.Message}", e);
        }

        // Negating the range makes NaN fail too; the upper bound caps the buffer at 60 × 22050 =
        // 1,323,000 samples.
        if (!(recipe.Duration > 0 && recipe.Duration <= 60))
        {
            throw new ContentException(file, null, "duration", "a duration from above 0 to 60 seconds");
        }

        var count = (int)Math.Round(recipe.Duration * SampleRate);
        var samples = new float[count];
        // The xorshift steps below would stay at zero forever from a zero state, so seed 0 counts
        // as 1. All voices draw from this one state, so reordering noise voices changes the
        // samples.
        var rng = (uint)(recipe.Seed == 0 ? 1 : recipe.Seed);
        foreach (var voice in recipe.Voices ?? [])
        {
            var phase = 0.0;
            var noiseHeld = 0f;
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / count;
                var freq = voice.Frequency + (voice.FrequencyEnd - voice.Frequency) * t;
                // Without a positive end frequency the pitch holds instead of sweeping to 0.
                if (voice.FrequencyEnd <= 0)
                {
                    freq = voice.Frequency;
                }

                // Phase is accumulated, in cycles, so a sweep bends the pitch without jumps in the
                // wave. Dropping the whole part keeps it in 0 to 1: 1.02 becomes 0.02.
                phase += freq / SampleRate;
                phase -= Math.Floor(phase);
                float value;
                switch (voice.Wave)
                {
                    case "sine": value = (float)Math.Sin(phase * 2 * Math.PI); break;
                    case "square": value = phase < 0.5 ? 1f : -1f; break;
                    case "saw": value = (float)(2 * phase - 1); break;
                    case "triangle": value = (float)(1 - 4 * Math.Abs(phase - 0.5)); break;
                    case "noise":
                        rng ^= rng << 13;
                        rng ^= rng >> 17;
                        rng ^= rng << 5;
                        var white = rng / (float)uint.MaxValue * 2f - 1f;
                        // Frequency colours the noise: lower values smooth it into a rumble.
                        var k = freq <= 0 ? 1f : (float)Math.Min(1.0, freq / SampleRate * 4);
                        // A one-pole low-pass: at 441 Hz k is 0.08, so each sample moves 8% of the
                        // way to the new noise; from 5512.5 Hz up k is 1 and the noise passes
                        // unsmoothed.
                        noiseHeld += (white - noiseHeld) * k;
                        value = noiseHeld;
                        break;
                    default:
                        throw new ContentException(file, null, "voices.wave", $"unknown wave '{voice.Wave}' (sine, square, saw, triangle, noise)");
                }

                samples[i] += value * voice.Gain * Envelope(i / (float)SampleRate, recipe);
            }
        }

        for (var i = 0; i < count; i++)
        {
            // Scaling comes before the clamp, so summed voices peaking at 1.2 still fit at volume
            // 0.8 (0.96).
            samples[i] = Math.Clamp(samples[i] * recipe.Volume, -1f, 1f);
        }

        return new AudioClip(name, samples, SampleRate);
    }

    private static float Envelope(float time, Recipe r)
    {
        if (r.Attack > 0 && time < r.Attack)
        {
            return time / r.Attack;
        }

        // A looping clip keeps full level after its attack, with no fade before the wrap.
        if (r.Loop)
        {
            return 1f;
        }

        // After the attack, fall exponentially toward silence at the end.
        var rest = Math.Max(r.Duration - r.Attack, 1e-4f);
        var x = (time - r.Attack) / rest;
        // The linear factor brings the level to 0 at the end even with decay 0. With duration 1,
        // attack 0 and decay 3, halfway gives e^-1.5 × 0.5, about 0.11.
        return MathF.Exp(-x * Math.Max(r.Decay, 0f)) * (1f - x);
    }

    private sealed class Recipe
    {
        public float Duration { get; set; }

        public float Attack { get; set; } = 0.005f;

        public float Decay { get; set; } = 3f;

        public float Volume { get; set; } = 0.8f;

        public bool Loop { get; set; }

        public int Seed { get; set; } = 1;

        /// <summary>
        /// When null, the clip is silent but keeps its full duration.
        /// </summary>
        public List<Voice>? Voices { get; set; }
    }

    private sealed class Voice
    {
        public string Wave { get; set; } = "sine";

        public float Frequency { get; set; } = 440f;

        public float FrequencyEnd { get; set; }

        public float Gain { get; set; } = 1f;
    }
}
