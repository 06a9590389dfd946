using Busway.Content;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Turning a recipe into a clip. A one-shot lasts until its last layer has died away. A loop lasts exactly its
/// length and joins without a seam: layers that span the whole loop are rendered a cross-fade longer and their
/// overhang is faded into the start (equal power), and placed layers (beeps, tunes) have whatever rings past the
/// end added onto the start. Finally the mix is scaled so its peak is the recipe's volume.
/// </summary>
public sealed partial class GameSounds
{
    /// <summary>Synthesises one recipe; a silent or broken result is a <see cref="ContentError"/> at the recipe.</summary>
    public static AudioClip Render(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var seed = StableSeed(recipe.Id);
        float[] mix;
        if (recipe.Loop)
        {
            var loopLength = recipe.Length ?? throw new ContentError(recipe.Mark, "a loop needs a length");
            var n = SoundSynth.Samples(loopLength);
            var fade = SoundSynth.Samples(recipe.Crossfade);
            var continuous = new float[n + fade];
            var placedLength = n;
            foreach (var layer in recipe.Layers)
                if (!IsContinuous(layer)) placedLength = Math.Max(placedLength, SoundSynth.Samples(End(layer, loopLength)));
            var placed = new float[placedLength];
            for (var i = 0; i < recipe.Layers.Count; i++)
            {
                var layer = recipe.Layers[i];
                if (IsContinuous(layer)) SoundSynth.Add(continuous, 0, RenderLayer(layer, loopLength + recipe.Crossfade, true, seed + i * 7919));
                else Place(placed, layer, loopLength, seed + i * 7919);
            }
            mix = new float[n];
            for (var i = 0; i < n; i++) mix[i] = continuous[i];
            for (var i = 0; i < fade; i++)
            {
                var u = (i + 0.5f) / fade * MathF.PI / 2f;
                mix[i] = continuous[i] * MathF.Sin(u) + continuous[n + i] * MathF.Cos(u);
            }
            for (var i = 0; i < placed.Length; i++) mix[i % n] += placed[i];
        }
        else
        {
            var end = 0f;
            foreach (var layer in recipe.Layers) end = MathF.Max(end, End(layer, 0f));
            mix = new float[Math.Max(1, SoundSynth.Samples(end))];
            for (var i = 0; i < recipe.Layers.Count; i++) Place(mix, recipe.Layers[i], 0f, seed + i * 7919);
        }

        var peak = SoundSynth.Peak(mix);
        if (float.IsNaN(peak)) throw new ContentError(recipe.Mark, $"sound '{recipe.Id}' renders samples that are not numbers");
        if (peak < 1e-4f) throw new ContentError(recipe.Mark, $"sound '{recipe.Id}' renders silent; raise a layer's volume");
        return ClipSynth.Gain(new AudioClip(recipe.Name, mix, SoundSynth.Rate), recipe.Volume / peak);
    }

    private static bool IsContinuous(SoundLayer layer) => layer.Kind != LayerKind.Music && layer.Length is null;

    /// <summary>When the last copy of a layer has died away.</summary>
    private static float End(SoundLayer layer, float loopLength) =>
        layer.At + (layer.Repeat - 1) * layer.Every + layer.Extent(loopLength);

    /// <summary>Adds every copy of a layer into the buffer at its times.</summary>
    private static void Place(float[] dst, SoundLayer layer, float loopLength, int seed)
    {
        var once = RenderLayer(layer, layer.Extent(loopLength), false, seed);
        for (var k = 0; k < layer.Repeat; k++) SoundSynth.Add(dst, SoundSynth.Samples(layer.At + k * layer.Every), once);
    }

    /// <summary>One copy of a layer, <paramref name="seconds"/> long, at the layer's own volume.</summary>
    private static float[] RenderLayer(SoundLayer layer, float seconds, bool continuous, int seed)
    {
        var buffer = new float[Math.Max(1, SoundSynth.Samples(seconds))];
        var voice = layer.Voice;
        var layerSeed = layer.Seed == 0 ? seed : layer.Seed;
        switch (layer.Kind)
        {
            case LayerKind.Music:
                SoundSequencer.Render(buffer, 0, layer.Tracks, layer.Tempo, layerSeed);
                Scale(buffer, layer.Volume);
                return buffer;
            case LayerKind.Noise:
            {
                var source = ClipSynth.Noise(seconds, 1f, layer.Color, 0f, layerSeed, 0f, 0f).Samples;
                Array.Copy(source, buffer, Math.Min(source.Length, buffer.Length));
                if (layer.Crackle > 0f) Crackle(buffer, layer.Crackle, layerSeed);
                SoundSynth.ApplyFilters(buffer, voice, layer.SweepTo);
                Normalise(buffer, layer.Volume);
                SoundSynth.ApplyEnvelope(buffer, voice, seconds - voice.Envelope.Release, continuous);
                return buffer;
            }
            default:
            {
                // the hold of a tone ends where its release must begin to finish within the layer's length
                var hold = continuous ? seconds : MathF.Max(0f, seconds - voice.Envelope.Release);
                var exp = layer.Curve == GlideCurve.Exponential;
                SoundSynth.Voice(buffer, 0, continuous ? voice with { Envelope = default } : voice,
                    layer.From, layer.To, exp, hold, layer.Volume, layerSeed);
                return buffer;
            }
        }
    }

    /// <summary>Sparse drops over the noise: short decaying pings of random pitch and loudness (rain on a roof).</summary>
    private static void Crackle(float[] buffer, float perSecond, int seed)
    {
        var rng = new SoundNoise(seed * 31 + 5);
        var drops = (int)(perSecond * buffer.Length / SoundSynth.Rate);
        var ping = SoundSynth.Samples(0.012f);
        for (var d = 0; d < drops; d++)
        {
            var at = (int)(rng.Unit() * buffer.Length);
            var amp = 1.5f + 2.5f * rng.Unit();
            var f = 1400f + 3600f * rng.Unit();
            for (var i = 0; i < ping && at + i < buffer.Length; i++)
            {
                var t = (float)i / SoundSynth.Rate;
                buffer[at + i] += amp * MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-t / 0.003f);
            }
        }
    }

    private static void Normalise(float[] buffer, float peak)
    {
        var max = SoundSynth.Peak(buffer);
        if (max > 0f && float.IsFinite(max)) Scale(buffer, peak / max);
    }

    private static void Scale(float[] buffer, float k)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>A seed from the sound's id that is the same in every run (string hashes change per process).</summary>
    private static int StableSeed(string id)
    {
        var h = 2166136261u;
        foreach (var c in id) h = (h ^ c) * 16777619u;
        return (int)(h & 0x3FFFFFFF) + 2;
    }
}
