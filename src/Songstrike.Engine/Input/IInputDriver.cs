namespace Songstrike.Engine;

/// <summary>Feeds input before each step: a scripted player, a replay, or a test's script.</summary>
public interface IInputDriver
{
    /// <summary>Called at the start of every step, before the clocks advance; feed <see cref="Host.Input"/> here.</summary>
    void BeforeStep(Host host);
}
