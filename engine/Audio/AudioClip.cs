namespace Hushwick.Engine;

/// <summary>
/// A sound held in memory as float PCM in −1..1, channels interleaved. <see cref="samples"/> counts
/// sample frames (one value per channel each), as the length of the clip in samples.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private Func<float[]>? _render;
    private readonly Lock _rendering = new();

    public string name;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        if (data.Length % channels != 0) throw new ArgumentException($"{data.Length} values do not split into {channels} channels", nameof(data));
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip over <paramref name="interleaved"/> itself (not a copy), so large synthesised tracks are not held twice.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="render"/> only when something reads them: a silent run never
    /// pays for synthesis. Its length is known up front, so sources time it the same either way.
    /// </summary>
    public static AudioClip Deferred(string name, int lengthSamples, int channels, int frequency, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        return new AudioClip(name, [], 1, frequency) { _data = null, _render = render, channels = channels, samples = lengthSamples };
    }

    /// <summary>False while a deferred clip's samples have not been made yet.</summary>
    public bool isReady => Volatile.Read(ref _data) is not null;

    /// <summary>Makes a deferred clip's samples on a worker, so that the first play does not wait for them.</summary>
    public void PrepareAhead()
    {
        if (!isReady && Interlocked.Exchange(ref _preparing, 1) == 0) _ = Task.Run(Samples);
    }

    private int _preparing;

    private float[] Samples()
    {
        if (Volatile.Read(ref _data) is { } ready) return ready;
        lock (_rendering)
        {
            if (_data is null)
            {
                var made = _render!();
                long want = (long)samples * channels;
                // A renderer that gives the wrong length is cut or padded to the length the clip promised.
                if (made.Length != want) Array.Resize(ref made, (int)want);
                _render = null;
                Volatile.Write(ref _data, made);
            }
            return _data;
        }
    }

    public int channels { get; private init; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int samples { get; private init; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples, for a backend to upload.</summary>
    public ReadOnlySpan<float> data => Samples();

    /// <summary>Bumped by <see cref="SetData"/>, so a backend knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>A slot for the backend's own copy of the clip (a device buffer); the engine never reads it.</summary>
    public object? backendData;

    /// <summary>Writes interleaved values starting at sample frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> values, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        var d = Samples();
        if (offsetSamples < 0 || start + values.Length > d.Length) return false;
        values.CopyTo(d.AsSpan((int)start));
        version++;
        return true;
    }

    /// <summary>Reads interleaved values starting at sample frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        var d = Samples();
        if (offsetSamples < 0 || start + into.Length > d.Length) return false;
        d.AsSpan((int)start, into.Length).CopyTo(into);
        return true;
    }

    public override string ToString() => name;
}
