namespace Songstrike.Game.Tests.Content;

/// <summary>A test that needs the OpenSSL command line and Python; skipped only where one of them is not installed at all.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute()
    {
        if (!ExternalTools.Has("openssl") || !ExternalTools.Has("python3"))
        {
            Skip = "openssl or python3 is not installed";
        }
    }
}
