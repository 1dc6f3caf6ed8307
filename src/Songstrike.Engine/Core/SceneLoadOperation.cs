namespace Songstrike.Engine;

/// <summary>An asynchronous scene load: the scene replaces the active one at the end of a later frame, then <see cref="IsDone"/> turns true.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 when asked, 0.9 while waiting to be switched in, 1 once done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load stops at 0.9 and waits until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Frames to wait before the switch, so a loading panel can show its progress.</summary>
    internal int FramesLeft { get; set; } = 1;

    bool IWait.KeepWaiting(Host host) => !IsDone;
}
