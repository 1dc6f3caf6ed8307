namespace Songstrike.Engine;

/// <summary>The object that gives the platform's posted work a frame to run in.</summary>
internal sealed class PlatformRunner : Component
{
    internal PlatformDispatcher? Dispatcher { get; set; }

    protected internal override void Update() => Dispatcher?.Drain();
}
