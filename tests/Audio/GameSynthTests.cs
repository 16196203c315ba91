/*
 * Tests the sound synthesiser and the bank that builds the game's effects and music from JSON
 * recipes. Recipes go through SoundBank into clips, or straight into Synth.Render, and the samples
 * are judged by measurement: Peak for level, Rms for loudness over time and Crossings for pitch.
 * Tone and Voice build the smallest recipe that isolates one property. The bank reports problems
 * to the current world's log, so tests that load one create a HeadlessHost first. Broken input
 * must cost the game its sound and nothing more.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Audio;

public sealed class GameSynthTests
{
    private static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>
    /// Sums in double, so that a long clip does not lose small squares. The divisor is at least 1,
    /// which makes an empty span give 0 and not NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / Math.Max(x.Length, 1));
    }

    /// <summary>Sign changes per second: twice the pitch of a plain tone.</summary>
    private static float Crossings(ReadOnlySpan<float> x)
    {
        // A zero sample counts as positive, so touching zero from above is no change of sign. A
        // 440 Hz tone crosses twice per cycle, giving about 880.
        int n = 0;
        for (int i = 1; i < x.Length; i++)
            if ((x[i - 1] < 0f) != (x[i] < 0f)) n++;
        return n * (float)Synth.SampleRate / x.Length;
    }

    private static SynthRecipe Tone(SynthVoice v) => new() { voices = [v] };

    /// <summary>
    /// The envelope is nearly a rectangle: full sustain and very short ramps, so pitch and level
    /// stay steady while the gate is open. The release follows the gate, making the default voice
    /// 1.01 s long.
    /// </summary>
    private static SynthVoice Voice(SynthWave wave, float hz, float gate = 1f) => new()
    {
        wave = wave,
        attack = 0.001f, decay = 0.01f, sustain = 1f, release = 0.01f,
        notes = [new SynthNote(0f, gate, hz)],
    };

    [Fact]
    public void ShippedRecipesGiveEveryEffectAndTheTune()
    {
        var host = new HeadlessHost();
        // The content text service must be in place before Load, which reads the shipped recipes
        // through it.
        host.World.Services.Text = new ContentTextResources();
        var bank = SoundBank.Load();
        Assert.Empty(bank.Errors);

        var sounds = bank.CreateSounds();
        Assert.Equal(21, sounds.Length);
        for (int i = 0; i < 21; i++)
        {
            var clip = bank.Effect(i);
            Assert.NotNull(clip);
            Assert.Same(clip, sounds[i].clip);
            Assert.Equal(clip.name, sounds[i].name);
            Assert.Equal((1, Synth.SampleRate), (clip.channels, clip.frequency));
            Assert.InRange(clip.length, 0.02f, 1.5f);
            Assert.InRange(Peak(clip.data), 0.5f, 1f);
            // Peak alone would pass a single click followed by silence; the RMS floor asks for
            // sound across the clip.
            Assert.True(Rms(clip.data) > 0.03f, $"effect {i} ({clip.name}) is nearly silent");
            Assert.InRange(sounds[i].Volumn, 0.1f, 1f);
            Assert.False(sounds[i].loop);
        }

        var music = Assert.Single(bank.CreateMusicClips());
        Assert.NotNull(music);
        Assert.InRange(music.length, 16f, 32f);
        Assert.InRange(Peak(music.data), 0.5f, 1f);
        // The first two seconds are measured by themselves, so the tune may not open with a long
        // silence.
        Assert.True(Rms(music.data[..(Synth.SampleRate * 2)]) > 0.03f);
        Assert.Same(bank, SoundBank.Load());   // scenes built later share the clips
    }

    [Fact]
    public void A_bank_synthesises_nothing_until_a_sample_is_read_and_then_keeps_the_lengths_it_promised()
    {
        _ = new HeadlessHost();
        string text = File.ReadAllText(Path.Combine(new ContentTextResources().ResourcesDir, "Sounds.json"));
        // FromText gives this test a bank of its own. Load hands out a shared one, whose clips may
        // already have been rendered by an earlier reader.
        var bank = SoundBank.FromText(text, "Sounds.json");
        var clips = Enumerable.Range(0, 21).Select(bank.Effect).Append(bank.Music[0]).Select(c => c!).ToArray();
        // The sample count has to be known from the recipe alone, since asking for it must not
        // trigger rendering.
        var promised = clips.Select(c => c.samples).ToArray();
        Assert.All(clips, c => Assert.False(c.isReady));

        // A silent run still plays them: its sources time clips by their length alone.
        var host = new HeadlessHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clips[0];
        source.Play();
        host.Frames(3);
        Assert.All(clips, c => Assert.False(c.isReady));

        // Reading data is what renders a clip, so it must come before isReady in this condition.
        Assert.True(clips[3].data.Length > 0 && clips[3].isReady);
        Assert.Equal(promised, clips.Select(c => c.data.Length).ToArray());
    }

    [Fact]
    public void RenderingIsTheSameEveryTime()
    {
        _ = new HeadlessHost();
        string text = File.ReadAllText(Path.Combine(new ContentTextResources().ResourcesDir, "Sounds.json"));
        var a = SoundBank.FromText(text, "Sounds.json");
        var b = SoundBank.FromText(text, "Sounds.json");
        // Two separate banks are compared; a shared one would compare an array with itself.
        Assert.True(a.Music[0]!.data.SequenceEqual(b.Music[0]!.data));
        for (int i = 0; i < 21; i++) Assert.True(a.Effect(i)!.data.SequenceEqual(b.Effect(i)!.data), $"effect {i}");
    }

    [Theory]
    [InlineData(SynthWave.Sine)]
    [InlineData(SynthWave.Square)]
    [InlineData(SynthWave.Triangle)]
    [InlineData(SynthWave.Saw)]
    public void OscillatorsSoundAtTheirPitch(SynthWave wave)
    {
        var x = Synth.Render(Tone(Voice(wave, 440f)));
        // The gate of 1 s plus the 0.01 s release is 44541 samples; the upper bound allows 0.02 s
        // of tail.
        Assert.InRange(x.Length, 44100, 44100 + 882);
        // Measured over the open gate only. At 440 Hz the expected count is 880, within 5.
        Assert.InRange(Crossings(x.AsSpan(0, 44100)), 875f, 885f);
        Assert.InRange(Peak(x), 0.89f, 0.91f);   // normalised
    }

    [Fact]
    public void SweepGlidesAndThenHolds()
    {
        var v = Voice(SynthWave.Sine, 220f);
        // The sweep is in semitones: 12 of them are an octave, taking 220 Hz to 440 Hz in half a
        // second.
        v.sweep = 12f;
        v.sweepTime = 0.5f;
        var x = Synth.Render(Tone(v));
        // The glide has already begun in this window, so the range reaches above the 440 crossings
        // of a steady 220 Hz.
        Assert.InRange(Crossings(x.AsSpan(0, 2205)), 430f, 480f);            // the first 50 ms near 220 Hz
        Assert.InRange(Crossings(x.AsSpan(30870, 13230)), 870f, 890f);       // 0.7..1.0 s at 440 Hz
    }

    [Fact]
    public void EnvelopeShapesTheLevel()
    {
        var v = Voice(SynthWave.Sine, 1000f, gate: 0.5f);
        (v.attack, v.decay, v.sustain, v.release) = (0.1f, 0.1f, 0.5f, 0.2f);
        var x = Synth.Render(Tone(v));
        // Reads the envelope as the peak of a short window. At 1000 Hz even 10 ms holds ten
        // cycles, so a crest falls inside each window.
        float Level(float from, float to) => Peak(x.AsSpan((int)(from * 44100), (int)((to - from) * 44100)));
        // The gate of 0.5 s plus the release of 0.2 s gives 0.7 s; attack and decay lie within the
        // gate.
        Assert.InRange(x.Length / 44100f, 0.69f, 0.71f);
        Assert.True(Level(0f, 0.01f) < 0.1f);
        Assert.InRange(Level(0.09f, 0.11f), 0.85f, 0.91f);
        // The sustain is compared as a ratio to the top of the attack, so the scaling done by
        // normalisation cancels out.
        Assert.InRange(Level(0.3f, 0.5f) / Level(0.09f, 0.11f), 0.48f, 0.53f);
        Assert.True(Level(0.68f, 0.7f) < 0.01f);
    }

    [Fact]
    public void LowPassTakesTheHissOutOfNoise()
    {
        var raw = Synth.Render(Tone(Voice(SynthWave.Noise, 0f)));
        var v = Voice(SynthWave.Noise, 0f);
        v.lowpass = 400f;
        var dull = Synth.Render(Tone(v));
        // Unfiltered noise changes sign on about half its samples, some 22000 times a second; a
        // 400 Hz low-pass leaves slow swings that cross far less often.
        Assert.True(Crossings(raw) > 15000f);
        Assert.True(Crossings(dull) < 2000f);
        Assert.False(raw.AsSpan(0, 1000).SequenceEqual(dull.AsSpan(0, 1000)));
    }

    [Fact]
    public void MusicPatternsBecomeNotesAndLoopWithoutASeam()
    {
        // 60 bpm, one step per beat, one bar of four: A4 held two steps, a rest, a soft A4.
        const string Json = """
            { "music": [ { "track": 0, "name": "T", "bpm": 60, "stepsPerBeat": 1, "beatsPerBar": 4, "bars": 1,
              "voices": [ { "wave": "sine", "env": [0.001, 0.1, 1, 0.5], "pattern": "A4 - | . a4" } ] } ] }
            """;
        // One step lasts a second here. The dash lengthens the first A4 to two steps, the bar line
        // takes no time, the dot is step 2 and the lower-case a4 starts at step 3 with level 0.6.
        using var doc = SynthRecipes.Open(Json);
        var m = SynthRecipes.ReadMusic(SynthRecipes.Entries(doc, "music")[0]);
        Assert.Equal(4f, m.synth.length);
        Assert.True(m.synth.wrap);
        Assert.Equal([new SynthNote(0f, 2f, 440f, 1f), new SynthNote(3f, 1f, 440f, 0.6f)], m.synth.voices[0].notes);

        // The last note's release runs past the end and comes back in at the start.
        var x = Synth.Render(m.synth);
        // A wrapped recipe renders to exactly its loop length; the half-second release is not
        // added at the end as it is for a plain tone.
        Assert.Equal(4 * 44100, x.Length);
        Assert.True(Peak(x.AsSpan(0, 441)) > 0.1f);
    }

    /// <summary>
    /// Each entry has one defect and is paired with the part of the message that must name it. All
    /// use index 3, which the test looks for afterwards.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { """{ "index": 3, "name": "Snap", "voices": [ { "wave": "sawtooth", "notes": [[0, 0.1, 440]] } ] }""", "voices[0]: \"wave\" is \"sawtooth\"" },
        { """{ "index": 3, "name": "Snap", "voices": [ { "wave": "sine" } ] }""", "voices[0]: a sound voice needs \"notes\"" },
        { """{ "index": 3, "name": "Snap", "voices": [ { "wave": "sine", "notes": [[0, 0.1, "H4"]] } ] }""", "notes[0][2] must be a frequency" },
        { """{ "index": 3, "name": "Snap", "volume": 2, "voices": [ { "wave": "sine", "notes": [[0, 0.1, 440]] } ] }""", "\"volume\" is 2" },
        { """{ "index": 3, "name": "Snap", "voices": [ { "wave": "sine", "env": [0, 1], "notes": [[0, 0.1, 440]] } ] }""", "\"env\" must be an array of 4 numbers" },
        { """{ "index": 3, "voices": [ { "wave": "sine", "notes": [[0, 0.1, 440]] } ] }""", "\"name\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void BadEntryIsNamedAndOnlyThatSoundIsSilent(string entry, string expected)
    {
        _ = new HeadlessHost();
        string good = """{ "index": 4, "name": "Fine", "voices": [ { "wave": "sine", "notes": [[0, 0.05, 440]] } ] }""";
        // The good entry comes first, so the bad one is sounds[1]: the message gives both its
        // place in the array and its index. The doubled dollar sign lets single braces stand as
        // JSON.
        var bank = SoundBank.FromText($$"""{ "sounds": [ {{good}}, {{entry}} ], "music": [] }""", "Sounds.json");

        var error = Assert.Single(bank.Errors, e => e.Contains("sounds[1] #3", StringComparison.Ordinal));
        Assert.Contains("Sounds.json", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.True(((MemoryLogSink)World.Current.Log).Contains(error, LogLevel.Error));
        Assert.Null(bank.Effect(3));
        Assert.NotNull(bank.Effect(4));
        Assert.Contains(bank.Errors, e => e.Contains("no entry for sound index 0", StringComparison.Ordinal));
        // A broken entry is reported once, for its defect, and not again as missing; index 0,
        // which has no entry at all, is.
        Assert.DoesNotContain(bank.Errors, e => e.Contains("no entry for sound index 3", StringComparison.Ordinal));
        Assert.Contains(bank.Errors, e => e.Contains("no music track 0", StringComparison.Ordinal));

        var sounds = bank.CreateSounds();
        // The array keeps its full length with a null clip at 3, so the other sounds stay at their
        // own indexes.
        Assert.Equal(21, sounds.Length);
        Assert.Null(sounds[3].clip);
    }

    /// <summary>
    /// The rows fail at successive depths: the syntax, the root, the type of a section, then
    /// escapes that are valid JSON but leave half a surrogate pair, once in a value and once in a
    /// property name.
    /// </summary>
    [Theory]
    [InlineData("{ \"sounds\": [ { \"index\": 1, ", "not valid JSON")]
    [InlineData("[1, 2]", "the file must hold one object")]
    [InlineData("{ \"sounds\": {} }", "\"sounds\" must be an array")]
    // Names no string can hold: once a broken lobby and a silent game stuck past the last stage.
    [InlineData("""{ "sounds": [ { "index": 1, "name": "\ud800", "voices": [ { "wave": "sine", "notes": [[0, 0.1, 440]] } ] } ] }""", "cannot be read")]
    [InlineData("""{ "sounds": [ { "\udc00": 1 } ] }""", "cannot be read")]
    public void UnreadableFileLeavesTheGameSilent(string text, string expected)
    {
        _ = new HeadlessHost();
        var bank = SoundBank.FromText(text, "/x/Sounds.json");
        // The path and the reason must stand in the same error.
        Assert.Contains(bank.Errors, e => e.Contains("/x/Sounds.json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
        Assert.All(bank.CreateSounds(), s => Assert.Null(s.clip));
        Assert.Null(Assert.Single(bank.CreateMusicClips()));
    }

    [Fact]
    public void MissingResourceIsReportedByName()
    {
        _ = new HeadlessHost();
        var bank = SoundBank.Load("NoSuchSounds");
        // A missing resource gives one error in all, not a further one for each sound it should
        // have held.
        Assert.Contains("'NoSuchSounds' not found", Assert.Single(bank.Errors), StringComparison.Ordinal);
        Assert.Equal(21, bank.CreateSounds().Length);
    }
}
