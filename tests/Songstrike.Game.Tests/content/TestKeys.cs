namespace Songstrike.Game.Tests.Content;

/// <summary>Puts test key material in the settings for the life of the scope, then restores the shipped settings.</summary>
internal sealed class TestKeys : IDisposable
{
    public const string Passphrase = "songstrike-test-chart!";
    public const string SaltHex = "0011223344556677";

    public TestKeys(string passphrase = Passphrase, string saltHex = SaltHex) =>
        BuildSettings.Override = new InitialSettingData { content_passphrase = passphrase, content_salt_hex = saltHex };

    public void Dispose() => BuildSettings.Override = null;
}
