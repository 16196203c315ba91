using Hushwick.Desktop.Cli;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>A pointer script driving a headless host; script positions are window pixels, the host's are screen pixels.</summary>
public sealed class HeadlessScriptTarget(HeadlessHost host) : IScriptTarget
{
    public double UnscaledTime => host.World.unscaledTime;
    public int ActiveSceneIndex => host.World.ActiveScene.BuildIndex;
    public void PointerDown(float x, float y) => host.Press(x / host.World.Screen.WindowScale, y / host.World.Screen.WindowScale);
    public void PointerMove(float x, float y) => host.Move(x / host.World.Screen.WindowScale, y / host.World.Screen.WindowScale);
    public void PointerUp() => host.Release();
}
