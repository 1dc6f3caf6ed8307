namespace Songstrike.Game.Tests.Ads;

/// <summary>One analytics event as the router printed it: its name, its parameters in order, and when it was sent.</summary>
internal sealed record AdEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters, double Time)
{
    public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>"name" or "name(k=v,k=v)": short enough to compare whole sequences.</summary>
    public override string ToString() =>
        Parameters.Count == 0 ? Name : Name + "(" + string.Join(",", Parameters.Select(p => p.Key + "=" + p.Value)) + ")";
}
