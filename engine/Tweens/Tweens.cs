namespace Hushwick.Engine;

public static class Tweens
{
    public static int KillAll(bool complete = false) => 0;
}
