namespace Songstrike.Engine;

/// <summary>A flag stays as it was set; a trigger stays set until a transition uses it up.</summary>
public enum AnimatorParameterKind
{
    Flag,
    Trigger,
}
