using System.Numerics;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

/// <summary>A headless runtime with no game in it, for scenes built by the test.</summary>
static class EngineFixture
{
    public static HeadlessHost NewHost(string? dataDir = null) =>
        new(new HeadlessOptions { ResourceRoot = DataFolder.Resources, DataDir = dataDir });

    public static GameObject Box(HeadlessHost host, string name, float w, float h, GameObject? parent = null, float x = 0, float y = 0)
    {
        var o = new GameObject(host.Runtime, name) { Size = new Vector2(w, h) };
        o.SetParent(parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }
}

/// <summary>Writes what it sees of the frame into a shared journal.</summary>
sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public override void OnCreate() => Journal.Add($"{Tag}:create");
    public override void OnStart() => Journal.Add($"{Tag}:start@{Runtime.Clock.Frame}");
    public override void OnFixedTick() => Journal.Add($"{Tag}:fixed");
    public override void OnFrame() => Journal.Add($"{Tag}:frame");
    public override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");
}
