namespace SongComposer;

/// <summary>A run of bars of one kind with its chord progression (one chord root per bar, cycled).</summary>
internal sealed record Section(SectionKind Kind, int StartBar, int Bars, int[] Progression)
{
    public int ChordAt(int barInSection) => Progression[barInSection % Progression.Length];
}
