using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Indexed sound effects, gated by the sound setting. The first instance survives every scene
/// load; copies placed in later scenes remove themselves.
/// </summary>
public partial class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public Sound[] sounds = [];

    protected override void Awake()
    {
        if (Survivor.RemoveIfCopy(instance, this)) return;
        Survivor.Keep(this);
        instance = this;
    }

    protected override void Start()
    {
        // A copy that removed itself is still here until the end of the frame.
        if (instance != this) return;
        foreach (var s in sounds)
        {
            var go = new GameObject(s.name);
            var src = go.AddComponent<AudioSource>();
            // Effects sound only when asked to, not whenever their object is switched on.
            src.playOnAwake = false;
            s.SetSource(src);
            go.transform.SetParent(transform);
        }
    }

    /// <summary>Starts effect <paramref name="i"/> from its beginning, only while sound is switched on.</summary>
    public void Play(int i)
    {
        if (!DataManager.instance!.isSoundUse) return;
        sounds[i].Play();
        if (Telemetry.Listening) Telemetry.Emit("sound", ("index", i));
    }

    public void Stop(int i) => sounds[i].Stop();

    public void SetLoop(int i) => sounds[i].SetLoop();

    public void SetLoopCancel(int i) => sounds[i].SetLoopCancel();

    public void SetVolumn(int i, float vol)
    {
        sounds[i].Volumn = vol;
        sounds[i].SetVolumn();
    }
}
