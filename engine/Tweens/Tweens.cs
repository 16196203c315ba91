namespace Hushwick.Engine;

/// <summary>Static access to the running world's tween service (<see cref="World.Tweens"/>).</summary>
public static class Tweens
{
    /// <summary>Kills every tween of <paramref name="target"/>: stopped where they are, no completion callbacks unless <paramref name="complete"/>.</summary>
    public static int Kill(object target, bool complete = false) => World.Current.Tweens.Kill(target, complete);

    /// <summary>Kills every running tween; a stage change does this first.</summary>
    public static int KillAll(bool complete = false) => World.Current.Tweens.KillAll(complete);

    /// <summary>Puts the tweens of <paramref name="target"/> back to their start values and replays them, delays included unless told otherwise.</summary>
    public static int Rewind(object target, bool includeDelay = true) => World.Current.Tweens.Rewind(target, includeDelay);

    /// <summary>True when <paramref name="target"/> has a tween running or waiting out its delay.</summary>
    public static bool IsTweening(object target) => World.Current.Tweens.IsTweening(target);

    /// <summary>Tweens running now, delayed ones included.</summary>
    public static int Count => World.Current.Tweens.Count;
}
