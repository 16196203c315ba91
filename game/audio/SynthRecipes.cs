/*
 * Turns the JSON text of a sound recipe file into checked SynthRecipe objects. A caller parses the
 * text with Open, takes one array with Entries and hands its elements singly to ReadEffect or
 * ReadMusic. Both build their voices through Voices and Voice, where an effect lists timed notes
 * and a music track expands a step pattern. The small readers at the end fetch, convert and
 * range-check single fields and throw RecipeException, to which Voices adds the voice's position.
 * The elements read from the JsonDocument, so it must stay undisposed until the last entry has
 * been read.
 */
using System.Globalization;
using System.Text.Json;

namespace Hushwick.Game;

/// <summary>A recipe entry that cannot be rendered; the message names the entry and the field.</summary>
public sealed class RecipeException(string message) : Exception(message);

/// <summary>One sound effect of the recipe file: its index, the name of its player object, volume, loop flag and what to render.</summary>
public sealed record EffectRecipe(int index, string name, float volume, bool loop, SynthRecipe synth);

/// <summary>One music track of the recipe file.</summary>
public sealed record MusicRecipe(int track, string name, SynthRecipe synth);

/// <summary>
/// Reads sound recipes from JSON. A file holds "sounds" (effects by index, notes in seconds) and
/// "music" (tracks written as step patterns over bars at a tempo). Entries are read one by one, so
/// that one bad entry costs only that sound.
/// </summary>
public static class SynthRecipes
{
    /// <summary>
    /// Without these options a comment or a trailing comma in the file would make
    /// JsonDocument.Parse throw.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses the document; the array elements are left for <see cref="ReadEffect"/> and <see cref="ReadMusic"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static JsonDocument Open(string text) => JsonDocument.Parse(text, Options);

    /// <summary>The elements of the top-level array <paramref name="key"/>; empty when absent.</summary>
    public static JsonElement[] Entries(JsonDocument doc, string key)
    {
        ArgumentNullException.ThrowIfNull(doc);
        // TryGetProperty throws InvalidOperationException on anything but an object, so the root's
        // kind is tested first.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RecipeException("the file must hold one object");
        // An absent key is no error: a file may hold only sounds or only music. A key that is
        // present with another type, null included, is rejected below.
        if (!doc.RootElement.TryGetProperty(key, out var arr)) return [];
        if (arr.ValueKind != JsonValueKind.Array) throw new RecipeException($"\"{key}\" must be an array");
        var list = new JsonElement[arr.GetArrayLength()];
        int i = 0;
        foreach (var e in arr.EnumerateArray()) list[i++] = e;
        return list;
    }

    /// <summary>A short label for an entry in messages: its index or track and its name, as far as they can be read.</summary>
    public static string Label(JsonElement e, string kind, int position)
    {
        // The position in the array is the part that can be given for an entry of any shape; the
        // rest is added only where its type fits, so labelling a broken entry does not itself
        // fail. A full label looks like: sounds[3] #7 "door".
        string label = $"{kind}[{position}]";
        if (e.ValueKind != JsonValueKind.Object) return label;
        if (e.TryGetProperty(kind == "sounds" ? "index" : "track", out var i) && i.ValueKind == JsonValueKind.Number) label += " #" + i.GetRawText();
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) label += $" \"{n.GetString()}\"";
        return label;
    }

    /// <exception cref="RecipeException">A field is missing or wrong.</exception>
    public static EffectRecipe ReadEffect(JsonElement e)
    {
        RequireObject(e, "the entry");
        int index = Int(e, "index");
        string name = Str(e, "name");
        // Passing zero for stepSeconds is what makes Voice read "notes" in seconds instead of a
        // "pattern". An omitted "length" is passed on as 0.
        var synth = new SynthRecipe
        {
            name = name,
            length = Float(e, "length", 0f, 0f, 10f),
            peak = Float(e, "peak", 0.9f, 0f, 1f),
            voices = Voices(e, stepSeconds: 0f, steps: 0),
        };
        return new EffectRecipe(index, name, Float(e, "volume", 1f, 0f, 1f), Bool(e, "loop", false), synth);
    }

    /// <exception cref="RecipeException">A field is missing or wrong.</exception>
    public static MusicRecipe ReadMusic(JsonElement e)
    {
        RequireObject(e, "the entry");
        int track = Int(e, "track");
        string name = Str(e, "name");
        // NaN as the fallback marks "bpm" as required; see Float.
        float bpm = Float(e, "bpm", float.NaN, 20f, 300f);
        int stepsPerBeat = Int(e, "stepsPerBeat", 2, 1, 16);
        int beatsPerBar = Int(e, "beatsPerBar", 4, 1, 16);
        int bars = Int(e, "bars", 0, 1, 256);
        // Seconds per step: at 120 bpm with 2 steps per beat, 60 / 120 / 2 = 0.25 s. With 8 bars
        // of 4 beats that makes 64 steps and a length of 16 s. The upper limits allow at most 256
        // * 16 * 16 = 65536 steps, so the product cannot overflow.
        float step = 60f / bpm / stepsPerBeat;
        int steps = bars * beatsPerBar * stepsPerBeat;
        var synth = new SynthRecipe
        {
            name = name,
            length = steps * step,
            wrap = Bool(e, "loop", true),
            peak = Float(e, "peak", 0.9f, 0f, 1f),
            voices = Voices(e, step, steps),
        };
        return new MusicRecipe(track, name, synth);
    }

    /// <summary>
    /// Reads the voices in file order. For music, stepSeconds is above zero and steps is the
    /// track's whole step count; for effects both are 0.
    /// </summary>
    private static SynthVoice[] Voices(JsonElement e, float stepSeconds, int steps)
    {
        if (!e.TryGetProperty("voices", out var arr) || arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() == 0)
            throw new RecipeException("\"voices\" must be a non-empty array");
        var voices = new SynthVoice[arr.GetArrayLength()];
        int i = 0;
        foreach (var v in arr.EnumerateArray())
        {
            // The default seed depends only on the voice's position, so a recipe gets the same
            // seeds on each load while its voices differ from one another. Reordering voices
            // therefore changes the seed of those that set none. The rethrow puts the position in
            // front, giving messages such as: voices[1]: "wave" is missing.
            try { voices[i] = Voice(v, stepSeconds, steps, (uint)(i + 1) * 2654435761u); }
            catch (RecipeException x) { throw new RecipeException($"voices[{i}]: {x.Message}"); }
            i++;
        }
        return voices;
    }

    /// <summary>
    /// Builds one voice: scalar fields first, then the optional arrays, then the notes. An optional
    /// array that is absent leaves the values SynthVoice starts with; one that is present must be
    /// complete.
    /// </summary>
    private static SynthVoice Voice(JsonElement v, float stepSeconds, int steps, uint defaultSeed)
    {
        RequireObject(v, "a voice");
        // The mask on defaultSeed keeps the low 31 bits, so the cast to int cannot go negative and
        // the fallback cannot equal int.MinValue, which Int takes to mean a required field.
        var voice = new SynthVoice
        {
            wave = WaveOf(Str(v, "wave")),
            gain = Float(v, "gain", 1f, 0f, 4f),
            lowpass = Float(v, "lowpass", 0f, 0f, 22050f),
            highpass = Float(v, "highpass", 0f, 0f, 22050f),
            sweep = Float(v, "sweep", 0f, -96f, 96f),
            sweepTime = Float(v, "sweepTime", 0f, 0f, 10f),
            duty = Float(v, "duty", 0.5f, 0.01f, 0.99f),
            detuneCents = Float(v, "detune", 0f, -1200f, 1200f),
            seed = (uint)Int(v, "seed", (int)(defaultSeed & 0x7FFFFFFF), 0, int.MaxValue),
        };
        if (v.TryGetProperty("env", out var env))
        {
            // Numbers insists on exactly four elements, so the fixed indexes below are in range.
            // The order is attack, decay, sustain, release; sustain is a level from 0 to 1, the
            // other three are limited as times.
            var a = Numbers(env, "env", 4);
            voice.attack = Check(a[0], 0f, 10f, "env[0] (attack)");
            voice.decay = Check(a[1], 0f, 30f, "env[1] (decay)");
            voice.sustain = Check(a[2], 0f, 1f, "env[2] (sustain)");
            voice.release = Check(a[3], 0f, 30f, "env[3] (release)");
        }
        if (v.TryGetProperty("vibrato", out var vib))
        {
            var a = Numbers(vib, "vibrato", 2);
            voice.vibratoRate = Check(a[0], 0f, 100f, "vibrato[0] (rate)");
            voice.vibratoDepth = Check(a[1], -24f, 24f, "vibrato[1] (depth)");
        }
        if (v.TryGetProperty("tremolo", out var trem))
        {
            var a = Numbers(trem, "tremolo", 2);
            voice.tremoloRate = Check(a[0], 0f, 200f, "tremolo[0] (rate)");
            voice.tremoloDepth = Check(a[1], 0f, 1f, "tremolo[1] (depth)");
        }
        if (v.TryGetProperty("partials", out var parts)) voice.partials = Partials(parts);

        bool hasNotes = v.TryGetProperty("notes", out var notes);
        bool hasPattern = v.TryGetProperty("pattern", out var pattern);
        // The step length tells music from effects. In music it is above zero, because bpm is at
        // most 300 and stepsPerBeat at most 16, giving 0.0125 s or more.
        if (stepSeconds > 0f)
        {
            if (!hasPattern || pattern.ValueKind != JsonValueKind.String) throw new RecipeException("a music voice needs a \"pattern\" text");
            // "gate" counts steps, not seconds, and defaults to one full step. Above 1 a note
            // sounds on into the steps after it.
            voice.notes = Pattern(pattern.GetString()!, stepSeconds, steps, Float(v, "gate", 1f, 0.05f, 64f));
        }
        else
        {
            if (!hasNotes) throw new RecipeException("a sound voice needs \"notes\"");
            voice.notes = Notes(notes);
        }
        return voice;
    }

    /// <summary>
    /// Reads the partials in file order; an omitted third number gives a decay of 0.
    /// </summary>
    private static SynthPartial[] Partials(JsonElement parts)
    {
        if (parts.ValueKind != JsonValueKind.Array || parts.GetArrayLength() == 0)
            throw new RecipeException("\"partials\" must be a non-empty array of [ratio, gain] or [ratio, gain, decay]");
        var list = new SynthPartial[parts.GetArrayLength()];
        int i = 0;
        foreach (var p in parts.EnumerateArray())
        {
            // Anything that is not an array counts as length 0, so the one test below rejects
            // wrong types and wrong lengths alike, and GetArrayLength is not called on a
            // non-array, where it would throw.
            int n = p.ValueKind == JsonValueKind.Array ? p.GetArrayLength() : 0;
            if (n is < 2 or > 3) throw new RecipeException($"partials[{i}] must be [ratio, gain] or [ratio, gain, decay]");
            var a = Numbers(p, $"partials[{i}]", n);
            list[i] = new SynthPartial(Check(a[0], 0.01f, 64f, $"partials[{i}][0] (ratio)"), Check(a[1], 0f, 4f, $"partials[{i}][1] (gain)"),
                n == 3 ? Check(a[2], 0f, 30f, $"partials[{i}][2] (decay)") : 0f);
            i++;
        }
        return list;
    }

    /// <summary>Notes as [start, gate, pitch] or [start, gate, pitch, velocity], times in seconds, pitch in Hz or a note name.</summary>
    private static SynthNote[] Notes(JsonElement notes)
    {
        if (notes.ValueKind != JsonValueKind.Array || notes.GetArrayLength() == 0) throw new RecipeException("\"notes\" must be a non-empty array");
        var list = new SynthNote[notes.GetArrayLength()];
        int i = 0;
        foreach (var n in notes.EnumerateArray())
        {
            string at = $"notes[{i}]";
            int count = n.ValueKind == JsonValueKind.Array ? n.GetArrayLength() : 0;
            if (count is < 3 or > 4) throw new RecipeException($"{at} must be [start, gate, pitch] or [start, gate, pitch, velocity]");
            // The elements are read singly rather than through Numbers because the pitch may be
            // text.
            var start = n[0];
            var gate = n[1];
            var pitch = n[2];
            list[i] = new SynthNote(
                Check(Number(start, at + "[0]"), 0f, 60f, at + "[0] (start)"),
                Check(Number(gate, at + "[1]"), 0f, 60f, at + "[1] (gate)"),
                Pitch(pitch, at + "[2]"),
                count == 4 ? Check(Number(n[3], at + "[3]"), 0f, 1f, at + "[3] (velocity)") : 1f);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Step pattern: tokens split by spaces, one step each. A note name (or chord "A3+C4+E4", or "x"
    /// for an unpitched hit) starts notes; "-" holds the previous notes one step longer; "." rests;
    /// "|" marks bars and takes no step. A lower-case note is played softly. The pattern repeats to
    /// fill the track.
    /// </summary>
    private static SynthNote[] Pattern(string text, float step, int steps, float gateSteps)
    {
        var tokens = text.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        // Bars are dropped before counting, so "A4 - | . x" has four steps. Where the bars stand
        // is not compared with beatsPerBar.
        var cells = new List<string>(tokens.Length);
        foreach (var t in tokens)
            if (t != "|") cells.Add(t);
        if (cells.Count == 0) throw new RecipeException("\"pattern\" has no steps");
        // The pattern must fit a whole number of times: 16 cells repeat four times in a 64-step
        // track, while 12 are refused because 64 % 12 leaves 4.
        if (steps % cells.Count != 0)
            throw new RecipeException($"\"pattern\" has {cells.Count} steps, which do not divide the track's {steps}");

        var notes = new List<SynthNote>();
        // Holds indexes into the notes list, not the notes themselves, since lengthening replaces
        // the list entry with a changed copy. A chord puts one index here for each of its notes.
        var open = new List<int>();   // notes the next "-" lengthens
        for (int s = 0; s < steps; s++)
        {
            string cell = cells[s % cells.Count];
            if (cell == "-")
            {
                // Reached when "-" opens the pattern or follows a rest. The step number in the
                // message counts from 1 within the pattern, with bars left out.
                if (open.Count == 0) throw new RecipeException($"\"pattern\" step {s % cells.Count + 1}: \"-\" holds nothing");
                // Adds a whole step whatever the gate: with a step of 0.25 s and a gate of 0.5, a
                // note starts at 0.125 s and one "-" makes it 0.375 s.
                foreach (int k in open) notes[k] = notes[k] with { gate = notes[k].gate + step };
                continue;
            }
            // Cleared before the rest is tested, so that a "-" after "." cannot lengthen a note
            // from before the rest.
            open.Clear();
            if (cell == ".") continue;
            foreach (var part in cell.Split('+'))
            {
                float hz;
                float vel = 1f;
                // Tested ahead of the note names. Case sets the loudness here as it does for
                // notes: 0.6 for lower case, 1 for upper.
                if (part is "x" or "X") { hz = 440f; vel = part == "x" ? 0.6f : 1f; }
                else if (Synth.TryParseNote(part, out hz)) vel = char.IsLower(part[0]) ? 0.6f : 1f;
                else throw new RecipeException($"\"pattern\" step {s % cells.Count + 1}: \"{part}\" is not a note (A4, C#5, Eb3), x, - or .");
                open.Add(notes.Count);
                // The start is computed from the step index rather than summed up, so rounding
                // errors do not build up over a long track.
                notes.Add(new SynthNote(s * step, step * gateSteps, hz, vel));
            }
        }
        return notes.ToArray();
    }

    /// <summary>
    /// A number is taken as Hz and limited to 0 to 22050; a name yields the frequency
    /// Synth.TryParseNote gives, without that range check.
    /// </summary>
    private static float Pitch(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Number) return Check(e.GetSingle(), 0f, 22050f, at + " (pitch)");
        if (e.ValueKind == JsonValueKind.String && Synth.TryParseNote(e.GetString(), out float hz)) return hz;
        throw new RecipeException($"{at} must be a frequency in Hz or a note name such as \"A4\", not {e.GetRawText()}");
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Sine" is refused.
    /// </summary>
    private static SynthWave WaveOf(string s) => s switch
    {
        "sine" => SynthWave.Sine,
        "square" => SynthWave.Square,
        "triangle" => SynthWave.Triangle,
        "saw" => SynthWave.Saw,
        "noise" => SynthWave.Noise,
        _ => throw new RecipeException($"\"wave\" is \"{s}\"; it must be sine, square, triangle, saw or noise"),
    };

    /// <summary>
    /// Must run before any field is read: TryGetProperty on a non-object throws
    /// InvalidOperationException, which the RecipeException handler in Voices would not catch.
    /// </summary>
    private static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new RecipeException($"{what} must be an object, not {e.ValueKind}");
    }

    /// <summary>
    /// Reads a required text. The kind is tested before GetString, which throws on numbers, objects
    /// and arrays.
    /// </summary>
    private static string Str(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) throw new RecipeException($"\"{key}\" is missing");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw new RecipeException($"\"{key}\" must be a non-empty text");
        return v.GetString()!;
    }

    /// <summary>
    /// Only an absent key gives the fallback; an explicit null is an error.
    /// </summary>
    private static bool Bool(JsonElement e, string key, bool fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new RecipeException($"\"{key}\" must be true or false"),
        };
    }

    /// <summary>
    /// Leaving out the fallback makes the field required, with int.MinValue as the marker. The
    /// limits are inclusive and apply to values from the file, not to the fallback. TryGetInt32
    /// refuses fractions such as 2.5 and numbers beyond the int range.
    /// </summary>
    private static int Int(JsonElement e, string key, int fallback = int.MinValue, int min = 0, int max = int.MaxValue)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (fallback == int.MinValue) throw new RecipeException($"\"{key}\" is missing");
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new RecipeException($"\"{key}\" must be a whole number");
        if (n < min || n > max) throw new RecipeException($"\"{key}\" is {n}; it must be {min} to {max}");
        return n;
    }

    /// <summary>
    /// A NaN fallback makes the field required; it needs IsNaN because NaN compares unequal even to
    /// itself. Unknown keys are not reported, so a misspelt optional field silently takes its
    /// fallback.
    /// </summary>
    private static float Float(JsonElement e, string key, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (float.IsNaN(fallback)) throw new RecipeException($"\"{key}\" is missing");
            return fallback;
        }
        return Check(Number(v, $"\"{key}\""), min, max, $"\"{key}\"");
    }

    /// <summary>
    /// Demands exactly count elements, which lets callers index the result without further tests.
    /// </summary>
    private static float[] Numbers(JsonElement e, string key, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new RecipeException($"\"{key}\" must be an array of {count} numbers");
        var a = new float[count];
        int i = 0;
        // The target index on the left is evaluated before i++ on the right, so value and message
        // use the same index.
        foreach (var x in e.EnumerateArray()) a[i] = Number(x, $"{key}[{i++}]");
        return a;
    }

    /// <summary>
    /// The finite test matters because a number too large for a float, such as 1e39, can be read as
    /// infinity.
    /// </summary>
    private static float Number(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new RecipeException($"{at} must be a number, not {e.GetRawText()}");
        return f;
    }

    /// <summary>
    /// Both limits are inclusive. NaN would pass these comparisons, so values must be finite
    /// beforehand, as Number ensures. The invariant culture keeps a decimal point in the message on
    /// every system.
    /// </summary>
    private static float Check(float v, float min, float max, string at)
    {
        if (v < min || v > max)
            throw new RecipeException(string.Create(CultureInfo.InvariantCulture, $"{at} is {v}; it must be {min} to {max}"));
        return v;
    }
}
