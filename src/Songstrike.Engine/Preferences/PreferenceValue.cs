namespace Songstrike.Engine;

/// <summary>One stored preference: its kind and value. Kept as a small value so the memory store does not box.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0, null);

    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);

    public static PreferenceValue Of(string v) => new(PreferenceKind.Text, 0, 0, v);
}

internal enum PreferenceKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}
