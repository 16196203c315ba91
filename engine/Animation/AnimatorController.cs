namespace Hushwick.Engine;

/// <summary>
/// Which clip an animator plays: one integer parameter (by default "animation") whose values map
/// to clips. When the parameter changes to a mapped value the animator cross-fades to that clip;
/// an unmapped value leaves the current clip playing, as a state with no matching transition would.
/// A controller is an asset shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    public string name;

    /// <summary>The integer parameter that selects the clip.</summary>
    public string parameter = "animation";

    /// <summary>The clip played when the parameter's value maps to none at the start (the first mapped clip when unset).</summary>
    public AnimationClip? defaultClip;

    /// <summary>Seconds of blending into a clip the parameter selects; 0 switches at once.</summary>
    public float crossFadeDuration = 0.15f;

    private readonly Dictionary<int, AnimationClip> _byValue = new();
    private readonly List<AnimationClip> _clips = new();

    public AnimatorController(string name = "controller") => this.name = name;

    /// <summary>Every clip the controller knows, mapped or added for <see cref="Animator.Play"/>.</summary>
    public IReadOnlyList<AnimationClip> clips => _clips;

    /// <summary>Plays <paramref name="clip"/> when the parameter equals <paramref name="value"/>.</summary>
    public AnimatorController Map(int value, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _byValue[value] = clip;
        AddClip(clip);
        return this;
    }

    /// <summary>Makes a clip playable by name without mapping it to a value.</summary>
    public AnimatorController AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.Contains(clip)) _clips.Add(clip);
        return this;
    }

    public AnimationClip? ClipFor(int value) => _byValue.TryGetValue(value, out var c) ? c : null;

    public AnimationClip? FindClip(string clipName)
    {
        foreach (var c in _clips)
            if (c.name == clipName) return c;
        return null;
    }

    internal AnimationClip? EntryClip(int value) => ClipFor(value) ?? defaultClip ?? (_clips.Count > 0 ? _clips[0] : null);
}
