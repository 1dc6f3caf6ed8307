namespace Songstrike.Engine;

/// <summary>The tints a button puts on its target graphic in each state.</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ButtonColors Default => new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
