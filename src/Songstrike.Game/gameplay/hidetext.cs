using Songstrike.Engine;

// The effect components keep the lower-case names their templates were authored with.
#pragma warning disable CS8981

/// <summary>The perfect and good labels: the end of their pop clip raises <see cref="hide"/>.</summary>
public sealed class hidetext : Component
{
    public void hide() => GameObject.SetActive(false);
}
