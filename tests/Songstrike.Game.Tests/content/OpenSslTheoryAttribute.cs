namespace Songstrike.Game.Tests.Content;

/// <summary>A table of cases checked against the OpenSSL command line; skipped only where it is not installed at all.</summary>
public sealed class OpenSslTheoryAttribute : TheoryAttribute
{
    public OpenSslTheoryAttribute()
    {
        if (!ExternalTools.Has("openssl"))
        {
            Skip = "openssl is not installed";
        }
    }
}
