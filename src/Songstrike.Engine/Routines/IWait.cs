namespace Songstrike.Engine;

/// <summary>Something a routine can wait on: it resumes on the first frame <see cref="KeepWaiting"/> answers false.</summary>
public interface IWait
{
    bool KeepWaiting(Host host);
}
