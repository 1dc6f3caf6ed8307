namespace Songstrike.Engine.Tests.Gui;

/// <summary>A component whose OnGUI runs whatever the test gives it, so each test writes its pass inline.</summary>
internal sealed class GuiProbe : Component
{
    public Action<ImmediateGui>? Draw { get; set; }

    public static (Host Host, LogCapture Log, GuiProbe Probe) Create(Action<ImmediateGui> draw)
    {
        (Host host, LogCapture log) = TestHost.Create();
        var probe = host.CreateObject("gui").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return (host, log, probe);
    }

    protected internal override void OnGUI() => Draw?.Invoke(Host.Gui);
}
