namespace Hushwick.Game;

public enum SynthWave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>One note of a voice: when it starts and how long its gate is held, in seconds; its pitch in Hz; its loudness 0..1.</summary>
public readonly record struct SynthNote(float start, float gate, float frequency, float velocity = 1f);

/// <summary>A sine (or the voice's wave) at <paramref name="ratio"/> times the note's pitch, fading with its own time constant when <paramref name="decay"/> &gt; 0.</summary>
public readonly record struct SynthPartial(float ratio, float gain, float decay = 0f);

/// <summary>An instrument and the notes it plays.</summary>
public sealed class SynthVoice
{
    public SynthWave wave = SynthWave.Sine;
    public float gain = 1f;

    // Envelope: linear attack, then exponential moves that reach their target (-60 dB) in the given times.
    public float attack = 0.002f;
    public float decay = 0.1f;
    public float sustain;
    public float release = 0.03f;

    /// <summary>Cut-offs in Hz of the two-pole low-pass and the one-pole high-pass; 0 leaves the filter out.</summary>
    public float lowpass;
    public float highpass;

    /// <summary>Pitch glide in semitones over <see cref="sweepTime"/> seconds (the whole gate when 0), then held.</summary>
    public float sweep;
    public float sweepTime;

    /// <summary>Vibrato rate in Hz and depth in semitones; tremolo rate in Hz and depth 0..1.</summary>
    public float vibratoRate, vibratoDepth;
    public float tremoloRate, tremoloDepth;

    /// <summary>Share of the period a square wave is high.</summary>
    public float duty = 0.5f;

    public float detuneCents;
    public SynthPartial[] partials = [new(1f, 1f)];

    /// <summary>Seed of the noise, so that every render of a recipe is the same.</summary>
    public uint seed = 1;

    public SynthNote[] notes = [];
}

/// <summary>A sound to render: voices mixed, then normalised to <see cref="peak"/>.</summary>
public sealed class SynthRecipe
{
    public string name = "sound";

    /// <summary>Seconds; 0 ends the sound when its last note has died away.</summary>
    public float length;

    /// <summary>Sound past the end is folded back onto the start, so the clip loops without a seam.</summary>
    public bool wrap;

    public float peak = 0.9f;
    public SynthVoice[] voices = [];
}

/// <summary>
/// A small additive/subtractive synthesiser: oscillators, envelopes, glides, simple filters and
/// note sequences, rendered to mono float samples. Pure arithmetic, so the same recipe always
/// gives the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    private const float TwoPi = MathF.PI * 2f;
    private const float MinAttack = 0.001f;

    /// <summary>Renders <paramref name="recipe"/> into a new buffer of mono samples at <see cref="SampleRate"/>.</summary>
    public static float[] Render(SynthRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return RenderAll([recipe])[0];
    }

    /// <summary>
    /// Renders every recipe. A pitched note sounds the same wherever it starts, so each distinct
    /// note of a voice is rendered once (tunes repeat a lot) and the renders are spread over the
    /// cores; they are then mixed in note order, so every run gives the same samples.
    /// </summary>
    public static float[][] RenderAll(IReadOnlyList<SynthRecipe> recipes)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        var outputs = new float[recipes.Count][];
        var renders = new List<NoteRender>();
        var placed = new List<Placement>();
        var unique = new Dictionary<NoteKey, int>();
        for (int r = 0; r < recipes.Count; r++)
        {
            var recipe = recipes[r];
            int length = LengthOf(recipe);
            outputs[r] = new float[length];
            for (int v = 0; v < recipe.voices.Length; v++)
            {
                var voice = recipe.voices[v];
                unique.Clear();
                for (int n = 0; n < voice.notes.Length; n++)
                {
                    var note = voice.notes[n];
                    int start = Samples(note.start);
                    int samples = NoteSamples(voice, note);
                    if (!recipe.wrap)
                    {
                        if (start >= length) continue;
                        samples = Math.Min(samples, length - start);   // cut at the end of a one-shot
                    }
                    // Noise differs from hit to hit, so every noise note is its own render.
                    var key = new NoteKey(note.frequency, note.gate, note.velocity, samples, voice.wave == SynthWave.Noise ? n : -1);
                    if (!unique.TryGetValue(key, out int index))
                    {
                        index = renders.Count;
                        unique[key] = index;
                        renders.Add(new NoteRender(voice, note, samples, NoteSeed(voice.seed, n)));
                    }
                    placed.Add(new Placement(r, index, start));
                }
            }
        }

        var buffers = new float[renders.Count][];
        Parallel.For(0, renders.Count, i =>
        {
            var job = renders[i];
            var buffer = new float[job.samples];
            RenderNote(buffer, 0, job.voice, job.note, job.seed);
            buffers[i] = buffer;
        });

        // Mixing and levelling go by stretches of output, each taking the notes in the same order.
        var spans = new List<OutputSpan>();
        int first = 0;
        for (int r = 0; r < recipes.Count; r++)
        {
            int end = first;
            while (end < placed.Count && placed[end].recipe == r) end++;
            for (int lo = 0; lo < outputs[r].Length; lo += MixSpan)
                spans.Add(new OutputSpan(r, lo, Math.Min(lo + MixSpan, outputs[r].Length), first, end));
            first = end;
        }
        var peaks = new float[spans.Count];
        Parallel.For(0, spans.Count, i =>
        {
            var span = spans[i];
            var output = outputs[span.recipe];
            for (int p = span.firstPlacement; p < span.endPlacement; p++)
                Mix(output, span.lo, span.hi, buffers[placed[p].render], placed[p].start, recipes[span.recipe].wrap);
            peaks[i] = Peak(output, span.lo, span.hi);
        });
        var scale = new float[recipes.Count];
        for (int i = 0; i < spans.Count; i++) scale[spans[i].recipe] = MathF.Max(scale[spans[i].recipe], peaks[i]);
        for (int r = 0; r < recipes.Count; r++) scale[r] = scale[r] > 0f ? Math.Clamp(recipes[r].peak, 0f, 1f) / scale[r] : 1f;
        Parallel.For(0, spans.Count, i =>
        {
            var span = spans[i];
            Scale(outputs[span.recipe], span.lo, span.hi, scale[span.recipe]);
        });
        return outputs;
    }

    private const int MixSpan = 32768;

    private readonly record struct OutputSpan(int recipe, int lo, int hi, int firstPlacement, int endPlacement);

    private readonly record struct NoteKey(float frequency, float gate, float velocity, int samples, int noiseNote);

    private readonly record struct NoteRender(SynthVoice voice, SynthNote note, int samples, uint seed);

    private readonly record struct Placement(int recipe, int render, int start);

    /// <summary>Adds the part of a note render that falls in output samples lo..hi, folding past the end when the sound wraps.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Mix(float[] output, int lo, int hi, float[] part, int start, bool wrap)
    {
        int len = output.Length;
        for (int from = 0; from < part.Length;)
        {
            int at = (start + from) % len;
            int n = Math.Min(len - at, part.Length - from);
            int a = Math.Max(at, lo), b = Math.Min(at + n, hi);
            for (int o = a; o < b; o++) output[o] += part[from + o - at];
            if (!wrap) break;
            from += n;
        }
    }

    private static uint NoteSeed(uint voiceSeed, int note)
    {
        uint h = (voiceSeed ^ 0x9E3779B9u) + (uint)note * 0x85EBCA6Bu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h == 0 ? 1u : h;
    }

    /// <summary>Parses a note name ("A4", "C#5", "Eb3") into Hz (A4 = 440); false for anything else.</summary>
    public static bool TryParseNote(ReadOnlySpan<char> s, out float hz)
    {
        hz = 0f;
        if (s.Length < 2) return false;
        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => int.MinValue,
        };
        if (semis == int.MinValue) return false;
        int i = 1;
        if (s[i] == '#') { semis++; i++; }
        else if (s[i] == 'b') { semis--; i++; }
        if (i != s.Length - 1 || s[i] < '0' || s[i] > '8') return false;
        int octave = s[i] - '0';
        hz = 440f * MathF.Pow(2f, (semis + (octave - 4) * 12) / 12f);
        return true;
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>How many samples <see cref="Render"/> gives for <paramref name="recipe"/>, without rendering it.</summary>
    public static int LengthOf(SynthRecipe recipe) => Math.Max(recipe.length > 0f ? Samples(recipe.length) : NaturalLength(recipe), 1);

    private static int NaturalLength(SynthRecipe r)
    {
        int end = 0;
        foreach (var v in r.voices)
            foreach (var n in v.notes)
                end = Math.Max(end, Samples(n.start) + NoteSamples(v, n));
        return end;
    }

    private static int NoteSamples(SynthVoice v, SynthNote n) => Math.Max(Samples(n.gate), 1) + Samples(v.release);

    /// <summary>Adds one note to <paramref name="buffer"/> from <paramref name="offset"/> on, as far as the buffer reaches.</summary>
    // Start-up code: compiled fully at once instead of warming up through the tiers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(float[] buffer, int offset, SynthVoice v, SynthNote note, uint noise)
    {
        int gate = Math.Max(Samples(note.gate), 1);
        int total = Math.Min(NoteSamples(v, note), buffer.Length - offset);

        const float Sr = SampleRate;
        float attackStep = 1f / MathF.Max(v.attack * Sr, MinAttack * Sr);
        float decayK = Settle(v.decay);
        float releaseK = Settle(v.release);
        float amp = v.gain * note.velocity;

        // Glide as a per-sample factor on the pitch: exponential in frequency, linear in semitones.
        float baseHz = note.frequency * MathF.Pow(2f, v.detuneCents / 1200f);
        int sweepN = v.sweep == 0f ? 0 : Math.Max(v.sweepTime > 0f ? Samples(v.sweepTime) : gate, 1);
        float sweepK = sweepN > 0 ? MathF.Pow(2f, v.sweep / 12f / sweepN) : 1f;

        var partials = v.partials;
        int np = partials.Length;
        Span<float> phase = stackalloc float[np];
        Span<float> ratio = stackalloc float[np];
        Span<float> partialAmp = stackalloc float[np];
        Span<float> partialK = stackalloc float[np];
        for (int p = 0; p < np; p++)
        {
            ratio[p] = partials[p].ratio;
            partialAmp[p] = partials[p].gain;
            partialK[p] = partials[p].decay > 0f ? MathF.Exp(-1f / (partials[p].decay * Sr)) : 1f;
        }

        float lpA = v.lowpass > 0f ? 1f - MathF.Exp(-TwoPi * MathF.Min(v.lowpass, Sr * 0.45f) / Sr) : 0f;
        float hpA = v.highpass > 0f ? 1f - MathF.Exp(-TwoPi * MathF.Min(v.highpass, Sr * 0.45f) / Sr) : 0f;
        float lp1 = 0f, lp2 = 0f, hp = 0f;

        var wave = v.wave;
        float duty = v.duty, sustain = v.sustain;
        bool vibrato = v.vibratoDepth != 0f && v.vibratoRate > 0f;
        float vibDepth = v.vibratoDepth / 12f, vibW = TwoPi * v.vibratoRate / Sr;
        bool tremolo = v.tremoloDepth != 0f && v.tremoloRate > 0f;
        float tremDepth = v.tremoloDepth, tremW = TwoPi * v.tremoloRate / Sr;
        const float InvSr = 1f / Sr;

        float level = 0f;
        bool attacking = true;
        float hz = baseHz;

        for (int i = 0; i < total; i++)
        {
            // Envelope.
            if (i < gate)
            {
                if (attacking)
                {
                    level += attackStep;
                    if (level >= 1f) { level = 1f; attacking = false; }
                }
                else level = sustain + (level - sustain) * decayK;
            }
            else level *= releaseK;

            // Once a note has died away (-80 dB) nothing more of it can be heard.
            if (!attacking && level < 1e-4f && (i >= gate || sustain < 1e-4f)) break;

            float x = 0f;
            if (wave == SynthWave.Noise)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                x = (noise >> 8) * (2f / 16777216f) - 1f;
            }
            else
            {
                if (i < sweepN) hz *= sweepK;
                float step = hz * InvSr;
                if (vibrato) step *= MathF.Pow(2f, vibDepth * MathF.Sin(vibW * i));
                for (int p = 0; p < np; p++)
                {
                    float dt = step * ratio[p];
                    float ph = phase[p];
                    x += partialAmp[p] * Wave(wave, ph, dt, duty);
                    ph += dt;
                    phase[p] = ph >= 1f ? ph - MathF.Floor(ph) : ph;
                    partialAmp[p] *= partialK[p];
                }
            }

            if (lpA > 0f)
            {
                lp1 += lpA * (x - lp1);
                lp2 += lpA * (lp1 - lp2);
                x = lp2;
            }
            if (hpA > 0f)
            {
                hp += hpA * (x - hp);
                x -= hp;
            }
            if (tremolo) x *= 1f - tremDepth * (0.5f + 0.5f * MathF.Sin(tremW * i));

            // The last millisecond ramps to zero so a cut release never clicks.
            float tail = total - i < 44 ? (total - i) / 44f : 1f;
            buffer[offset + i] += x * level * amp * tail;
        }
    }

    /// <summary>The per-sample factor that brings a distance down to -60 dB in <paramref name="seconds"/>.</summary>
    private static float Settle(float seconds) => seconds > 0f ? MathF.Exp(MathF.Log(0.001f) / (seconds * SampleRate)) : 0f;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Wave(SynthWave wave, float t, float dt, float duty)
    {
        switch (wave)
        {
            case SynthWave.Sine:
                return MathF.Sin(TwoPi * t);
            case SynthWave.Triangle:
                return 1f - 4f * MathF.Abs(t - 0.5f);
            case SynthWave.Saw:
                return 2f * t - 1f - Blep(t, dt);
            default:
            {
                float s = t < duty ? 1f : -1f;
                float t2 = t + 1f - duty;
                return s + Blep(t, dt) - Blep(t2 - MathF.Floor(t2), dt);
            }
        }
    }

    // Band-limited step, so square and saw do not alias into whistles at high pitches.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static float Peak(float[] buffer, int lo, int hi)
    {
        float max = 0f;
        for (int i = lo; i < hi; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        return max;
    }

    private static void Scale(float[] buffer, int lo, int hi, float k)
    {
        for (int i = lo; i < hi; i++) buffer[i] *= k;
    }
}
