using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

/// <summary>A table of cases that play MIDI through the General MIDI SoundFont; skipped only where none is installed.</summary>
public sealed class SoundFontTheoryAttribute : TheoryAttribute
{
    public SoundFontTheoryAttribute()
    {
        if (MidiRenderer.FindSoundFont() is null)
        {
            Skip = "no General MIDI SoundFont is installed (Debian: fluid-soundfont-gm)";
        }
    }
}
