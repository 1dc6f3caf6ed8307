namespace Songstrike.Engine.Tests.Input;

/// <summary>Writes what the pointer and one key looked like in each Update, and the text typed in it.</summary>
internal sealed class InputProbe : Component
{
    public Key Watched { get; set; } = Key.Space;

    public List<string> Frames { get; } = [];

    protected internal override void Update()
    {
        InputState i = Input;
        string pointer = $"{(i.PointerPressedThisFrame ? "P" : "")}{(i.PointerHeld ? "H" : "")}{(i.PointerReleasedThisFrame ? "R" : "")}";
        string key = $"{(i.GetKeyDown(Watched) ? "d" : "")}{(i.GetKey(Watched) ? "h" : "")}{(i.GetKeyUp(Watched) ? "u" : "")}";
        Frames.Add($"{pointer}/{key}/{new string([.. i.TypedCharacters])}");
    }
}
