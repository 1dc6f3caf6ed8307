using Songstrike.Engine;

namespace Songstrike.StoreWriter;

/// <summary>One step of the writer's script: a key and what is done to it.</summary>
public readonly record struct ScriptedWrite(int Index, string Key, WriteKind Kind, int Int, float Float, string Text)
{
    public void ApplyTo(IPreferencesStore store)
    {
        switch (Kind)
        {
            case WriteKind.Int:
                store.SetInt(Key, Int);
                break;
            case WriteKind.Float:
                store.SetFloat(Key, Float);
                break;
            case WriteKind.Text:
                store.SetString(Key, Text);
                break;
            default:
                store.DeleteKey(Key);
                break;
        }
    }

    /// <summary>Whether <paramref name="store"/> holds exactly what this step left under its key.</summary>
    public bool IsIn(IPreferencesStore store) => Kind switch
    {
        WriteKind.Int => store.HasKey(Key) && store.GetInt(Key, ~Int) == Int,
        // Compared by bit pattern: NaN and negative zero must come back as they went in.
        WriteKind.Float => store.HasKey(Key) && BitConverter.SingleToInt32Bits(store.GetFloat(Key, float.NaN)) == BitConverter.SingleToInt32Bits(Float),
        WriteKind.Text => store.HasKey(Key) && store.GetString(Key, Text + "?") == Text,
        _ => !store.HasKey(Key),
    };

    public override string ToString() => Kind switch
    {
        WriteKind.Int => $"#{Index} {Key} = {Int}",
        WriteKind.Float => $"#{Index} {Key} = {Float} (bits {BitConverter.SingleToInt32Bits(Float):X8})",
        WriteKind.Text => $"#{Index} {Key} = text of {Text.Length} chars",
        _ => $"#{Index} delete {Key}",
    };
}
