using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The game's sounds, synthesised from the recipe resource "Sounds": one clip per sound-effect
/// index and the music tracks. A bad file or entry is reported once, naming the file and the
/// entry, and leaves that sound without a clip (it plays silently); the game goes on.
/// </summary>
public sealed class SoundBank
{
    public const string ResourceName = "Sounds";
    public const int EffectCount = 21;

    private static readonly Lock s_lock = new();
    private static string? s_cachedText;
    private static SoundBank? s_cached;

    private readonly EffectRecipe?[] _effects = new EffectRecipe?[EffectCount];
    private readonly AudioClip?[] _effectClips = new AudioClip?[EffectCount];
    private readonly List<AudioClip?> _music = new();

    private SoundBank() { }

    /// <summary>Problems found while reading and rendering, each as it was logged.</summary>
    public IReadOnlyList<string> Errors => _errors;
    private readonly List<string> _errors = new();

    /// <summary>The clip of effect <paramref name="index"/>, null when its recipe is missing or bad.</summary>
    public AudioClip? Effect(int index) => _effectClips[index];

    /// <summary>Music by track number; a missing or bad track is null.</summary>
    public IReadOnlyList<AudioClip?> Music => _music;

    /// <summary>
    /// The bank of the recipe resource, rendered on first use and kept for the run: recipes render
    /// the same every time, so scenes built later share the clips.
    /// </summary>
    public static SoundBank Load(string resource = ResourceName)
    {
        string? text = Resources.LoadText(resource);
        lock (s_lock)
        {
            if (s_cached is not null && text is not null && string.Equals(text, s_cachedText, StringComparison.Ordinal)) return s_cached;
        }
        var bank = text is null
            ? Missing(resource)
            : FromText(text, Resources.Describe(resource));
        if (text is not null)
            lock (s_lock)
            {
                s_cachedText = text;
                s_cached = bank;
            }
        return bank;
    }

    /// <summary>Starts synthesising every clip of the bank on a worker, so that the first sound played does not wait for it.</summary>
    public void PrepareAhead()
    {
        if (_prepared) return;
        _prepared = true;
        var clips = _effectClips.Concat(_music).OfType<AudioClip>().ToArray();
        _ = Task.Run(() =>
        {
            foreach (var c in clips) _ = c.data;
        });
    }

    private bool _prepared;

    /// <summary>Reads and renders recipes from <paramref name="text"/>; <paramref name="file"/> names it in messages.</summary>
    public static SoundBank FromText(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return Read(text, file);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // Text the recipes cannot hold (an unpaired surrogate escape) reaches past the checks: silence, not a broken lobby.
            var bank = new SoundBank();
            bank.Report($"sound recipes {file}: cannot be read ({e.Message}); every sound is silent");
            return bank;
        }
    }

    private static SoundBank Read(string text, string file)
    {
        var bank = new SoundBank();
        JsonDocument doc;
        try { doc = SynthRecipes.Open(text); }
        catch (JsonException e)
        {
            bank.Report($"sound recipes {file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}; every sound is silent");
            return bank;
        }
        var musicRecipes = new List<MusicRecipe>();
        using (doc)
        {
            bank.ReadEffects(doc, file);
            bank.ReadMusic(doc, file, musicRecipes);
        }

        // Nothing is synthesised until a clip's samples are read (a run without a sound device never reads them);
        // then everything renders in one go, so the work spreads over the cores.
        var recipes = new List<SynthRecipe>();
        foreach (var e in bank._effects)
            if (e is not null) recipes.Add(e.synth);
        foreach (var m in musicRecipes) recipes.Add(m.synth);
        var rendered = new Lazy<float[][]>(() => Synth.RenderAll(recipes), LazyThreadSafetyMode.ExecutionAndPublication);
        AudioClip Clip(string name, int k) => AudioClip.Deferred(name, Synth.LengthOf(recipes[k]), 1, Synth.SampleRate, () => rendered.Value[k]);
        int k = 0;
        for (int i = 0; i < EffectCount; i++)
            if (bank._effects[i] is { } e) bank._effectClips[i] = Clip(e.name, k++);
        foreach (var m in musicRecipes) bank._music[m.track] = Clip(m.name, k++);
        return bank;
    }

    /// <summary>Fresh effect records for one <see cref="SoundManager"/>, indexed by effect; the clips are shared.</summary>
    public Sound[] CreateSounds()
    {
        var sounds = new Sound[EffectCount];
        for (int i = 0; i < EffectCount; i++)
        {
            var r = _effects[i];
            sounds[i] = new Sound
            {
                name = r?.name ?? $"Sound{i}",
                clip = _effectClips[i],
                Volumn = r?.volume ?? 1f,
                loop = r?.loop ?? false,
            };
        }
        return sounds;
    }

    /// <summary>The music tracks for a <see cref="BGMManager"/>; at least track 0 (null when it could not be made).</summary>
    public AudioClip?[] CreateMusicClips()
    {
        var clips = new AudioClip?[Math.Max(_music.Count, 1)];
        for (int i = 0; i < _music.Count; i++) clips[i] = _music[i];
        return clips;
    }

    private static SoundBank Missing(string resource)
    {
        var bank = new SoundBank();
        bank.Report($"sound recipes: text resource '{resource}' not found ({Resources.Describe(resource)}); every sound is silent");
        return bank;
    }

    private void ReadEffects(JsonDocument doc, string file)
    {
        JsonElement[] entries;
        try { entries = SynthRecipes.Entries(doc, "sounds"); }
        catch (RecipeException e)
        {
            Report($"sound recipes {file}: {e.Message}; every sound is silent");
            return;
        }
        for (int i = 0; i < entries.Length; i++)
        {
            string label = SynthRecipes.Label(entries[i], "sounds", i);
            try
            {
                var r = SynthRecipes.ReadEffect(entries[i]);
                if (r.index >= EffectCount) throw new RecipeException($"\"index\" is {r.index}; effects are 0 to {EffectCount - 1}");
                if (_effects[r.index] is not null) throw new RecipeException($"index {r.index} is already taken by \"{_effects[r.index]!.name}\"");
                _effects[r.index] = r;
            }
            catch (RecipeException e)
            {
                Report($"sound recipes {file}: {label}: {e.Message}; that sound is silent");
            }
        }
        for (int i = 0; i < EffectCount; i++)
            if (_effects[i] is null && !HasEntryFor(entries, i))
                Report($"sound recipes {file}: no entry for sound index {i}; that sound is silent");
    }

    // An index whose entry was bad has been reported already.
    private static bool HasEntryFor(JsonElement[] entries, int index)
    {
        foreach (var e in entries)
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("index", out var v) && v.ValueKind == JsonValueKind.Number
                && v.TryGetInt32(out int n) && n == index) return true;
        return false;
    }

    private void ReadMusic(JsonDocument doc, string file, List<MusicRecipe> recipes)
    {
        JsonElement[] entries;
        try { entries = SynthRecipes.Entries(doc, "music"); }
        catch (RecipeException e)
        {
            Report($"sound recipes {file}: {e.Message}; the music is silent");
            return;
        }
        for (int i = 0; i < entries.Length; i++)
        {
            string label = SynthRecipes.Label(entries[i], "music", i);
            try
            {
                var r = SynthRecipes.ReadMusic(entries[i]);
                if (r.track >= 64) throw new RecipeException($"\"track\" is {r.track}; tracks are 0 to 63");
                if (recipes.Exists(m => m.track == r.track)) throw new RecipeException($"track {r.track} is already taken");
                while (_music.Count <= r.track) _music.Add(null);
                recipes.Add(r);
            }
            catch (RecipeException e)
            {
                Report($"sound recipes {file}: {label}: {e.Message}; that track is silent");
            }
        }
        if (!recipes.Exists(static m => m.track == 0))
            if (!Array.Exists(entries, static e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("track", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int n) && n == 0))
                Report($"sound recipes {file}: no music track 0; the music is silent");
    }

    private void Report(string message)
    {
        _errors.Add(message);
        Log.Error(message);
    }
}
