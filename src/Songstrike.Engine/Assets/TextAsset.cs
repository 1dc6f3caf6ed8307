namespace Songstrike.Engine;

/// <summary>A read-only text shipped with the game (a settings file, a beat list), assigned to components by the scenes.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    /// <summary>Reads a file into an asset named after the file, without its extension.</summary>
    public static TextAsset FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));

    public override string ToString() => Name;
}
