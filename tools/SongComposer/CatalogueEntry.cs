namespace SongComposer;

/// <summary>What the catalogue says about one song once its music exists.</summary>
internal sealed record CatalogueEntry(SongDescription Song, IReadOnlyList<double> Beats, string AudioPath, string MidiPath, double AudioLength);
