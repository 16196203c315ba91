using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The background music: starts track 0 once per run and plays on across scene loads. Its
/// volume follows the sound setting at the start; the settings toggle writes it afterwards.
/// </summary>
public partial class BGMManager : Behaviour
{
    public static BGMManager? instance;

    public AudioClip?[] clips = [];

    public AudioSource source = null!;

    private const float StartVolume = 0.3f;

    protected override void Awake()
    {
        if (Survivor.RemoveIfCopy(instance, this)) return;
        Survivor.Keep(this);
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this) return;
        source = GetComponent<AudioSource>()!;
        Play(0);
        source.volume = DataManager.instance!.isSoundUse ? StartVolume : 0f;
        if (Telemetry.Listening) Telemetry.Emit("music", ("volume", source.volume));
    }

    public void Play(int _playMusicTrack)
    {
        source.clip = clips[_playMusicTrack];
        source.Play();
    }

    public void SetVolume(float vol) => source.volume = vol;

    public float GetVolumn() => source.volume;

    public void Pause() => source.Pause();

    public void UnPause() => source.UnPause();

    public void Stop() => source.Stop();
}
