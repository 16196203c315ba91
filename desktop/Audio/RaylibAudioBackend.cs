using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources on the sound device through Raylib. Short clips become a Raylib sound with a
/// few aliases, so the same clip started by several sources (or as one-shots) overlaps instead of cutting itself
/// off; looping and long clips stream from their PCM per source, so loops are seamless and seeks exact.
/// </summary>
/// <remarks>
/// Raylib can come up half-initialised when there is no device, and then crashes or misbehaves on audio calls, so
/// every call is guarded by <see cref="Ready"/>. When the device goes missing the backend goes silent and says so once.
/// </remarks>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Voices per clip: the sound itself plus its aliases.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Clips longer than this stream instead of being held as a device sound.</summary>
    public const float StreamAboveSeconds = 8f;

    /// <summary>
    /// Frames in one half of a stream's double buffer, and the amount FillOnce hands over each
    /// time. At 44100 Hz, 4096 frames last about 93 ms, so Update must come round before both
    /// halves have played out.
    /// </summary>
    private const int StreamFrames = 4096;

    private readonly ILogSink? _log;
    /// <summary>
    /// Keyed by object identity. An entry stays until its clip's version changes or the backend is
    /// disposed.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Play and PlayOneShot add entries; Update removes the ones with nothing left to sound.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within a single Update; it is a field so the list is reused from call to
    /// call.
    /// </summary>
    private readonly List<AudioSource> _idle = new();
    /// <summary>
    /// Stopped streams waiting for reuse. StopMain pushes them and RentStream pops them, so a
    /// stream belongs either to one voice or to this pool.
    /// </summary>
    private readonly Stack<AudioStreamVoice> _streamPool = new();
    private bool _open;
    private bool _warned;
    private bool _listenerPaused;
    private bool _suspended;
    /// <summary>
    /// Incremented before use, so the first token is 1 and 0 can mean that nobody owns a slot.
    /// </summary>
    private int _nextToken;

    private RaylibAudioBackend(ILogSink? log)
    {
        _log = log;
        _open = true;
    }

    /// <summary>Opens the sound device; null (with one warning in <paramref name="log"/>) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(ILogSink? log)
    {
        // Must come before any stream is loaded, since Raylib sizes a stream's buffers at load
        // time and FillOnce writes exactly this many frames.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        AlsaQuiet.Apply();
        // Raylib's messages are held while the device opens, so that on failure they can be joined
        // into the one warning as its reason.
        using (var held = Host.RaylibLog.Hold())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(log);
            string why = held.Messages.Count > 0 ? $" ({string.Join("; ", held.Messages)})" : "";
            log?.Write(LogLevel.Warning, $"no sound device could be opened{why}; the game runs silent");
            return null;
        }
    }

    /// <summary>The device is open and answering.</summary>
    public bool Ready
    {
        get
        {
            // After Dispose this answers without asking Raylib and without a warning.
            if (!_open) return false;
            if (Raylib.IsAudioDeviceReady()) return true;
            if (!_warned)
            {
                // Never reset, so a device that comes back and goes away again is not reported
                // twice.
                _warned = true;
                _log?.Write(LogLevel.Warning, "the sound device went away; the game runs silent");
            }
            return false;
        }
    }

    /// <summary>Holds every voice while the host is in the background; nothing advances meanwhile, so nothing is lost.</summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value) return;
            // Stored even when the device is not ready; sounds started later read the flag for
            // themselves.
            _suspended = value;
            ApplyRunStateAll();
        }
    }

    // ---- IAudioBackend -------------------------------------------------------------------------

    public void Attach(AudioSystem system) { }

    /// <summary>
    /// Silences and forgets the voices but keeps the loaded clips and pooled streams, which only
    /// Dispose releases.
    /// </summary>
    public void Detach()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) StopAll(v);
        _voices.Clear();
    }

    /// <summary>
    /// Replaces the source's main sound and leaves its one-shots ringing. A looping clip streams
    /// whatever its length; a clip that does not loop streams only above the limit, so one of
    /// exactly 8 seconds is still a device sound.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip)
    {
        if (!Ready) return;
        var v = VoiceOf(source);
        // Comes before RentStream, so the stream this source was using is back in the pool and can
        // be taken again at once.
        StopMain(v);
        v.clip = clip;
        if (source.loop || clip.length > StreamAboveSeconds)
        {
            var s = RentStream(clip);
            if (s is null) return;
            v.stream = s;
            // Fills the buffers from source.time before the stream is set playing below.
            s.Start(clip, source.time, source.loop);
            Raylib.SetAudioStreamVolume(s.stream, source.effectiveVolume);
            Raylib.SetAudioStreamPitch(s.stream, PitchOf(source));
            Raylib.PlayAudioStream(s.stream);
        }
        else
        {
            var sounds = SoundsOf(clip);
            if (sounds is null) return;
            v.main = sounds.Take(++_nextToken);
            v.mainSounds = sounds;
            var snd = sounds.voices[v.main.slot];
            Raylib.SetSoundVolume(snd, source.effectiveVolume);
            Raylib.SetSoundPitch(snd, PitchOf(source));
            Raylib.PlaySound(snd);
        }
        // The source's raw value is stored, not the one PitchOf limited, because Update compares
        // it with source.pitch to notice a change.
        v.pitch = source.pitch;
        // Comes last because starting a sound makes it audible; if the listener is paused or the
        // host suspended, it is held again here.
        ApplyRunState(v);
    }

    /// <summary>
    /// At a natural end only the main sound is cleared and one-shots ring out. An explicit stop
    /// cuts them too and clears the pause flag. The entry itself stays until the next Update.
    /// </summary>
    public void Stop(AudioSource source, bool reachedEnd)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        if (reachedEnd) StopMain(v);
        else StopAll(v);
    }

    public void Pause(AudioSource source)
    {
        // A source without a voice has nothing to hold, and the pause is not recorded for later.
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        v.paused = true;
        ApplyRunState(v);
    }

    public void Resume(AudioSource source)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        // Lifts only the source's own hold; the voice stays silent while the listener is paused or
        // the host suspended.
        v.paused = false;
        ApplyRunState(v);
    }

    public void Seek(AudioSource source, float time)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        // Moves only the read position. Frames already handed to Raylib play first, at most two
        // halves or 8192 frames, about 0.19 s at 44100 Hz.
        if (v.stream is { } s) s.Seek(time);
        // A device sound cannot seek; short clips only ever restart, which Play does.
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!Ready || !_voices.TryGetValue(source, out var v)) return;
        ApplyVolume(v, volume);
    }

    /// <summary>
    /// One-shots are device sounds whatever their length, so a clip above the streaming limit is
    /// loaded whole when played this way.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready) return;
        var sounds = SoundsOf(clip);
        if (sounds is null) return;
        // Looked up after the clip is known to be playable, so an empty clip leaves no entry
        // behind.
        var v = VoiceOf(source);
        var handle = sounds.Take(++_nextToken);
        // The scale is kept because a later SetVolume has to apply it again: volume 0.5 with scale
        // 0.8 gives 0.4.
        v.oneShots.Add(new OneShot(sounds, handle, volumeScale));
        var snd = sounds.voices[handle.slot];
        Raylib.SetSoundVolume(snd, source.effectiveVolume * volumeScale);
        Raylib.SetSoundPitch(snd, PitchOf(source));
        Raylib.PlaySound(snd);
        if (v.paused || _listenerPaused || _suspended) Raylib.PauseSound(snd);
    }

    public void SetListener(float volume, bool paused)
    {
        if (!Ready) return;
        Raylib.SetMasterVolume(volume);
        // The master volume is set on each call, but the voices are walked only when the pause
        // state changes.
        if (_listenerPaused == paused) return;
        _listenerPaused = paused;
        ApplyRunStateAll();
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!Ready) return;
        bool running = !_listenerPaused && !_suspended;
        foreach (var (source, v) in _voices)
        {
            // Pitch changes are found by polling here, so they take effect at the next Update.
            if (v.pitch != source.pitch)
            {
                v.pitch = source.pitch;
                ApplyPitch(v, PitchOf(source));
            }
            if (v.stream is { } s)
            {
                // FillOnce reads this flag when the cursor reaches the clip's end, so a loop
                // switched off midway plays to the end and then falls silent.
                s.loop = source.loop;
                if (running && !v.paused) s.Feed();
            }
            else if (source.loop && running && !v.paused && v.mainSounds is { } ms && ms.Owns(v.main)
                && !Raylib.IsSoundPlaying(ms.voices[v.main.slot]))
            {
                // Looping was switched on after a short clip started as a plain sound: start it over at its end.
                Raylib.PlaySound(ms.voices[v.main.slot]);
            }
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = v.oneShots.Count - 1; i >= 0; i--)
            {
                var o = v.oneShots[i];
                // A one-shot is dropped when a newer start has taken its slot or when it has
                // finished. Raylib also reports a paused sound as not playing, so that test counts
                // only while nothing holds the voice; otherwise a pause would lose the sound.
                if (!o.sounds.Owns(o.handle) || (running && !v.paused && !Raylib.IsSoundPlaying(o.sounds.voices[o.handle.slot])))
                    v.oneShots.RemoveAt(i);
            }
            // A finished short clip keeps mainSounds set until Stop or a new Play clears it, so
            // its voice is not idle yet.
            if (v.stream is null && v.mainSounds is null && v.oneShots.Count == 0) _idle.Add(source);
        }
        // Sources that went quiet drop their entry; they get a fresh one when they play again.
        for (int i = 0; i < _idle.Count; i++) _voices.Remove(_idle[i]);
        _idle.Clear();
    }

    // ---- voices --------------------------------------------------------------------------------

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
        }
        return v;
    }

    /// <summary>
    /// Zero and negative pitches become 0.01, so Raylib gets a positive rate: -1 gives 0.01 and 1.5
    /// stays 1.5.
    /// </summary>
    private static float PitchOf(AudioSource s) => MathF.Max(0.01f, s.pitch);

    private void StopMain(Voice v)
    {
        if (v.mainSounds is { } ms)
        {
            // The slot may since have gone to another source, and stopping it unchecked would cut
            // that source's sound.
            if (ms.Owns(v.main)) Raylib.StopSound(ms.voices[v.main.slot]);
            v.mainSounds = null;
        }
        if (v.stream is { } s)
        {
            Raylib.StopAudioStream(s.stream);
            // Once pooled, the stream can be rented by another voice, so this voice must let go of
            // it in the next step.
            _streamPool.Push(s);
            v.stream = null;
        }
        v.clip = null;
    }

    private void StopAll(Voice v)
    {
        StopMain(v);
        foreach (var o in v.oneShots)
            if (o.sounds.Owns(o.handle)) Raylib.StopSound(o.sounds.voices[o.handle.slot]);
        v.oneShots.Clear();
        v.paused = false;
    }

    private void ApplyVolume(Voice v, float volume)
    {
        if (v.mainSounds is { } ms && ms.Owns(v.main)) Raylib.SetSoundVolume(ms.voices[v.main.slot], volume);
        if (v.stream is { } s) Raylib.SetAudioStreamVolume(s.stream, volume);
        foreach (var o in v.oneShots)
            if (o.sounds.Owns(o.handle)) Raylib.SetSoundVolume(o.sounds.voices[o.handle.slot], volume * o.scale);
    }

    private static void ApplyPitch(Voice v, float pitch)
    {
        if (v.mainSounds is { } ms && ms.Owns(v.main)) Raylib.SetSoundPitch(ms.voices[v.main.slot], pitch);
        if (v.stream is { } s) Raylib.SetAudioStreamPitch(s.stream, pitch);
        foreach (var o in v.oneShots)
            if (o.sounds.Owns(o.handle)) Raylib.SetSoundPitch(o.sounds.voices[o.handle.slot], pitch);
    }

    private void ApplyRunStateAll()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) ApplyRunState(v);
    }

    /// <summary>A voice sounds unless its source, the listener or the host holds it.</summary>
    private void ApplyRunState(Voice v)
    {
        // Three independent holds: lifting one does not make the voice sound while another
        // remains.
        bool hold = v.paused || _listenerPaused || _suspended;
        if (v.mainSounds is { } ms && ms.Owns(v.main)) Hold(ms.voices[v.main.slot], hold);
        if (v.stream is { } s)
        {
            if (hold) Raylib.PauseAudioStream(s.stream);
            else Raylib.ResumeAudioStream(s.stream);
        }
        foreach (var o in v.oneShots)
            if (o.sounds.Owns(o.handle)) Hold(o.sounds.voices[o.handle.slot], hold);
    }

    private static void Hold(Sound s, bool hold)
    {
        if (hold) Raylib.PauseSound(s);
        else Raylib.ResumeSound(s);
    }

    // ---- clips ---------------------------------------------------------------------------------

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs))
        {
            if (cs.version == clip.version) return cs;
            // SetData changed the samples: the device copy is stale.
            cs.Unload();
            _clips.Remove(clip);
        }
        if (clip.samples == 0) return null;
        var (prepared, baseSound) = DeviceWave.With(clip.data, clip.channels, clip.frequency,
            static w => Raylib.IsWaveValid(w) ? (true, Raylib.LoadSoundFromWave(w)) : (false, default(Sound)));
        if (!prepared)
        {
            _log?.Write(LogLevel.Warning, $"sound '{clip.name}' could not be prepared for the device");
            return null;
        }
        if (!Raylib.IsSoundValid(baseSound))
        {
            _log?.Write(LogLevel.Warning, $"sound '{clip.name}' could not be loaded on the device");
            return null;
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = baseSound;
        for (int i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(baseSound);
        cs = new ClipSounds(voices, clip.version);
        _clips[clip] = cs;
        return cs;
    }

    private AudioStreamVoice? RentStream(AudioClip clip)
    {
        if (clip.samples == 0) return null;
        // A stream's rate and channel count are fixed when it is loaded. Pooled streams that do
        // not fit are unloaded on the way: if a 44100 Hz stereo clip meets a 22050 Hz mono stream,
        // that one is freed and the next is tried.
        while (_streamPool.Count > 0)
        {
            var s = _streamPool.Pop();
            if (s.Matches(clip)) return s;
            s.Unload();
        }
        // 32 bits per sample selects float samples, matching the buffer that FillOnce uploads.
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _log?.Write(LogLevel.Warning, $"no audio stream for '{clip.name}' ({clip.frequency} Hz, {clip.channels} channels)");
            return null;
        }
        return new AudioStreamVoice(stream, clip.frequency, clip.channels);
    }

    public void Dispose()
    {
        if (!_open) return;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in _voices.Values)
            {
                // Also pushes the voice's stream into the pool, so this loop must finish before
                // the pool is unloaded; the device closes last, after everything that lives on it.
                StopAll(v);
            }
            _voices.Clear();
            foreach (var s in _streamPool) s.Unload();
            _streamPool.Clear();
            foreach (var cs in _clips.Values) cs.Unload();
            _clips.Clear();
            Raylib.CloseAudioDevice();
        }
        _open = false;
    }

    // ---- state -----------------------------------------------------------------------------------

    private readonly record struct Handle(int slot, int token);

    private readonly record struct OneShot(ClipSounds sounds, Handle handle, float scale);

    /// <summary>
    /// At most one of mainSounds and stream is set, since Play calls StopMain, which clears both,
    /// before it fills either.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? clip;
        public ClipSounds? mainSounds;
        /// <summary>
        /// Meaningful only while mainSounds is set, and even then only if Owns confirms it.
        /// </summary>
        public Handle main;
        public AudioStreamVoice? stream;
        public readonly List<OneShot> oneShots = new(2);
        public bool paused;
        public float pitch = 1f;
    }

    /// <summary>A clip's device sound and its aliases, handed out round robin; the newest start owns a voice.</summary>
    private sealed class ClipSounds(Sound[] voices, int version)
    {
        public readonly Sound[] voices = voices;
        public readonly int version = version;
        /// <summary>
        /// Token of the latest start in each slot; 0 means none.
        /// </summary>
        private readonly int[] _owners = new int[voices.Length];
        private int _next;

        /// <summary>A free voice if there is one, else the one started longest ago.</summary>
        public Handle Take(int token)
        {
            int slot = -1;
            for (int i = 0; i < voices.Length; i++)
            {
                // The search begins at _next and wraps. With _next 2, slots 2 and 3 playing and 0
                // free, it tries 2, 3, 0, takes 0 and sets _next to 1. With all four playing it
                // takes slot 2 and sets _next to 3.
                int k = (_next + i) % voices.Length;
                if (!Raylib.IsSoundPlaying(voices[k])) { slot = k; break; }
            }
            if (slot < 0) slot = _next;
            _next = (slot + 1) % voices.Length;
            // Overwriting the token is what takes the slot from its previous holder, whose Owns
            // check now fails.
            _owners[slot] = token;
            return new Handle(slot, token);
        }

        /// <summary>
        /// The test for 0 keeps a default handle from matching a slot that was never used or has
        /// been cleared.
        /// </summary>
        public bool Owns(Handle h) => _owners[h.slot] == h.token && h.token != 0;

        public void Unload()
        {
            // Aliases go first because they point at the sample data that the base sound in slot 0
            // owns.
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
            Array.Clear(_owners);
        }
    }

    /// <summary>One source's stream, fed from its clip's PCM a buffer at a time; wraps around when looping.</summary>
    private sealed class AudioStreamVoice(AudioStream stream, int frequency, int channels)
    {
        public readonly AudioStream stream = stream;
        private readonly float[] _buffer = new float[StreamFrames * channels];
        private AudioClip? _clip;
        private long _cursor;
        public bool loop;

        public bool Matches(AudioClip c) => c.frequency == frequency && c.channels == channels;

        public void Start(AudioClip clip, float time, bool looping)
        {
            _clip = clip;
            loop = looping;
            Seek(time);
            // Both halves of the stream's buffer are free on a fresh start: fill them before it plays.
            Feed();
        }

        public void Seek(float time)
        {
            if (_clip is null) return;
            _cursor = Math.Clamp((long)(time * (double)frequency), 0, _clip.samples);
        }

        public void Feed()
        {
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++) FillOnce();
        }

        private void FillOnce()
        {
            // Music that starts before its samples are made (silent, with the sound switched off) plays on in
            // silence meanwhile, in step with its source, and is made on a worker rather than here.
            bool ready = _clip is { isReady: true };
            if (_clip is { isReady: false }) _clip.PrepareAhead();
            var data = ready ? _clip!.data : ReadOnlySpan<float>.Empty;
            long total = _clip?.samples ?? 0;
            int written = 0;
            while (written < StreamFrames)
            {
                if (_cursor >= total)
                {
                    if (loop && total > 0) _cursor = 0;
                    else break;
                }
                int frames = (int)Math.Min(StreamFrames - written, total - _cursor);
                var into = _buffer.AsSpan(written * channels, frames * channels);
                if (ready) data.Slice((int)(_cursor * channels), frames * channels).CopyTo(into);
                else into.Clear();
                written += frames;
                _cursor += frames;
            }
            if (written < StreamFrames) Array.Clear(_buffer, written * channels, (StreamFrames - written) * channels);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(stream, p, StreamFrames);
        }

        public void Unload() => Raylib.UnloadAudioStream(stream);
    }
}
