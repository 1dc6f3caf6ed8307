using Songstrike.Engine;

/// <summary>
/// Darkens a row's quiet marks while it wears the selected look: the pale lilac and white that read on the blue
/// and grey bars nearly vanish on the bright orange one, so on it they turn to the menu's dark ink.
/// </summary>
public sealed class SelectedRowInk : Component
{
    /// <summary>The bar whose showing means the row is selected.</summary>
    public Graphic? selectedBar;

    private readonly List<(Graphic Mark, Color Usual, Color OnSelected)> marks = [];
    private bool? wasSelected;

    /// <summary>Inks <paramref name="mark"/> in <paramref name="onSelected"/> while the row is selected, in its own colour otherwise.</summary>
    public void Add(Graphic mark, Color onSelected)
    {
        marks.Add((mark, mark.Color, onSelected));
        wasSelected = null;
    }

    protected override void Update()
    {
        bool selected = selectedBar.IsAlive() && selectedBar.GameObject.ActiveSelf;
        if (selected == wasSelected)
        {
            return;
        }

        wasSelected = selected;
        foreach ((Graphic mark, Color usual, Color onSelected) in marks)
        {
            if (mark.IsAlive())
            {
                mark.Color = selected ? onSelected : usual;
            }
        }
    }
}
