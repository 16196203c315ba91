using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Sits on the character's animated model and takes the step events of its walk and run clips:
/// each replays the foot's ripple and plays the step sound (a wet one on swamp ground).
/// </summary>
public partial class PlayerFootStep : Behaviour
{
    public SoundManager? _sound;
    public GameObject walkFootStepL = null!, walkFootStepR = null!;
    public GameObject runFootStepL = null!, runFootStepR = null!;

    /// <summary>The stage's ground is a swamp: every step sounds wet.</summary>
    public bool isSwamp;

    private const int WalkStepSound = 0;
    private const int RunStepSound = 1;
    private const int SwampStepSound = 2;

    protected override void Start()
    {
        _sound = SoundManager.instance;
        var player = PlayerMove.instance!;
        walkFootStepL = player.walkStepWaveL;
        walkFootStepR = player.walkStepWaveR;
        runFootStepL = player.runStepWaveL;
        runFootStepR = player.runStepWaveR;
    }

    public void LeftWalkStep() => Step(walkFootStepL, WalkStepSound);

    public void RightWalkStep() => Step(walkFootStepR, WalkStepSound);

    public void LeftRunStep() => Step(runFootStepL, RunStepSound);

    public void RightRunStep() => Step(runFootStepR, RunStepSound);

    private void Step(GameObject effect, int sound)
    {
        // Hidden and shown again at once, so the effect starts over.
        effect.SetActive(false);
        effect.SetActive(true);
        _sound?.Play(isSwamp ? SwampStepSound : sound);
    }
}
