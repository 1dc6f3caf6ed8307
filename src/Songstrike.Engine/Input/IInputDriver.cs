namespace Songstrike.Engine;

/// <summary>Feeds input before each step: a scripted player, a replay, or a test's script.</summary>
public interface IInputDriver
{
    void BeforeStep(Host host);
}
