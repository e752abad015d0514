using System.Runtime.CompilerServices;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>The Java bridge of each run, set by the host when it builds the scene.</summary>
public static class JavaBridge
{
    static readonly ConditionalWeakTable<Runtime, IJavaBridge> _byRuntime = new();

    public static void Register(Runtime runtime, IJavaBridge bridge) => _byRuntime.AddOrUpdate(runtime, bridge);

    public static IJavaBridge For(Runtime runtime) =>
        _byRuntime.TryGetValue(runtime, out var b) ? b : throw new JavaException("java.lang.IllegalStateException: no Java bridge in this run");
}
