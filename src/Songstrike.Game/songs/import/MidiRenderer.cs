using MeltySynth;
using NAudio.Wave;

namespace Songstrike.Game.Import;

/// <summary>
/// Plays a MIDI file through a SoundFont synthesizer into a WAV file, block by block, so the game can play a
/// player's MIDI like any other song. Rendered once, at import; the song folder keeps the result.
/// </summary>
public static class MidiRenderer
{
    public const int SampleRate = 44100;

    /// <summary>Where Debian's General MIDI SoundFont (fluid-soundfont-gm) puts its files.</summary>
    public static readonly string[] SoundFontPaths = ["/usr/share/sounds/sf2/FluidR3_GM.sf2", "/usr/share/sounds/sf2/default-GM.sf2"];

    // The synthesizer lets notes ring on after the last event; keep that much, then stop.
    private const double TailSeconds = 2;
    private const int Block = 4096;

    /// <summary>The General MIDI SoundFont to render with, or null when none is installed.</summary>
    public static string? FindSoundFont(string? preferred = null)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            return File.Exists(preferred) ? preferred : null;
        }

        return SoundFontPaths.FirstOrDefault(File.Exists);
    }

    /// <summary>Refuses a MIDI file that plays longer than a song may be, before anything is rendered or generated from it.</summary>
    /// <exception cref="ImportException">Too long, or a file the synthesizer cannot read.</exception>
    public static void RefuseTooLong(byte[] midi)
    {
        try
        {
            RefuseTooLong(new MidiFile(new MemoryStream(midi, writable: false)));
        }
        catch (Exception e) when (AudioFileDecoder.IsDecodeFault(e))
        {
            throw new ImportException($"damaged MIDI data ({e.Message})", e);
        }
    }

    // A tiny file can announce hours (a division of 1 tick a beat, a slow tempo).
    private static void RefuseTooLong(MidiFile file)
    {
        if (file.Length.TotalSeconds > PlayableAudio.LongestSeconds)
        {
            throw PlayableAudio.TooLong(file.Length.TotalSeconds);
        }
    }

    /// <summary>Renders <paramref name="midi"/> into a 16-bit stereo WAV at <paramref name="wavPath"/>; returns its length in seconds.</summary>
    /// <exception cref="ImportException">No SoundFont, or a MIDI file the synthesizer cannot play.</exception>
    public static double Render(byte[] midi, string wavPath, string? soundFont = null)
    {
        string font = FindSoundFont(soundFont)
            ?? throw new ImportException($"no General MIDI SoundFont found to play MIDI with; install Debian's fluid-soundfont-gm ({SoundFontPaths[0]})");
        MidiFile file;
        Synthesizer synthesizer;
        try
        {
            file = new MidiFile(new MemoryStream(midi, writable: false));
            synthesizer = new Synthesizer(font, SampleRate);
        }
        catch (Exception e) when (AudioFileDecoder.IsDecodeFault(e))
        {
            throw new ImportException($"damaged MIDI data ({e.Message})", e);
        }

        RefuseTooLong(file);
        var sequencer = new MidiFileSequencer(synthesizer);
        sequencer.Play(file, loop: false);
        long frames = (long)((file.Length.TotalSeconds + TailSeconds) * SampleRate);
        var left = new float[Block];
        var right = new float[Block];
        var interleaved = new float[Block * 2];
        using (var writer = new WaveFileWriter(wavPath, new WaveFormat(SampleRate, 16, 2)))
        {
            for (long done = 0; done < frames; done += Block)
            {
                int n = (int)Math.Min(Block, frames - done);
                sequencer.Render(left.AsSpan(0, n), right.AsSpan(0, n));
                for (int i = 0; i < n; i++)
                {
                    interleaved[2 * i] = left[i];
                    interleaved[(2 * i) + 1] = right[i];
                }

                writer.WriteSamples(interleaved, 0, n * 2);
            }
        }

        return (double)frames / SampleRate;
    }
}
