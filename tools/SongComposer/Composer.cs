/*
 * Turns a song description into a score, one bar at a time. Compose creates an instance for a
 * single song; its constructor settles style, scale, tracks and random generators, and Build plans
 * the sections, then calls five Write methods for each bar. These share the score, its tracks and
 * the running melody position, so both the order of bars and the order of calls within a bar shape
 * the result. Pitches are handled as positions in the scale and become MIDI notes only when a note
 * is added.
 */
namespace SongComposer;

/// <summary>
/// Writes one song by simple rules: an intro, verses, choruses and a bridge over four-bar chord progressions, a melody built
/// from one two-bar motif per section kind, a style's bass figure, sustained chords and a drum part with a kick on every beat.
/// The gameplay beats are marked while composing: the kicks the player should shoot, plus off-beat melody notes that get
/// a hand clap so the player hears them too.
/// </summary>
internal sealed class Composer
{
    /// <summary>
    /// Durations are in ticks, 480 to a quarter. The literal offsets 480, 960, 1440 and 1680 below
    /// assume a bar of four quarters, so they must change along with Score.TicksPerBar.
    /// </summary>
    private const int Eighth = 240;
    private const int Quarter = 480;
    private const int Bar = Score.TicksPerBar;

    // General MIDI percussion keys (channel 10).
    private const int Kick = 36;
    private const int SideStick = 37;
    private const int Snare = 38;
    private const int Clap = 39;
    private const int ClosedHat = 42;
    private const int OpenHat = 46;
    private const int Crash = 49;
    private const int Ride = 51;
    /// <summary>
    /// One fill, played from high to low; four sixteenths fill exactly the last quarter of a bar.
    /// </summary>
    private static readonly int[] FillToms = [50, 47, 45, 43];

    // Melodic steps in scale positions and how often each is taken: mostly steps, some leaps.
    private static readonly int[] Steps = [-3, -2, -1, 0, 1, 2, 3, 4];
    /// <summary>
    /// Weight i belongs to Steps[i], so both arrays must keep the same length. The weights add up
    /// to 11.3, of which the single steps up and down hold 6.
    /// </summary>
    private static readonly double[] StepWeights = [0.5, 1.5, 3, 1, 3, 1.5, 0.5, 0.3];

    /// <summary>
    /// Songs with more than six body sections start over from the first verse.
    /// </summary>
    private static readonly SectionKind[] BodyOrder =
        [SectionKind.Verse, SectionKind.Chorus, SectionKind.Verse, SectionKind.Chorus, SectionKind.Bridge, SectionKind.Chorus];

    private readonly SongDescription song;
    private readonly StyleProfile style;
    private readonly int[] scale;
    private readonly int tonic;
    private readonly Score score;
    private readonly ScoreTrack melody;
    private readonly ScoreTrack bass;
    private readonly ScoreTrack pad;
    private readonly ScoreTrack drums;
    /// <summary>
    /// Each concern draws from its own generator, so an extra draw in the drums, say, does not
    /// shift the melody that the same seed gives.
    /// </summary>
    private readonly ComposerRandom formRandom;
    private readonly ComposerRandom melodyRandom;
    private readonly ComposerRandom beatRandom;
    private readonly ComposerRandom drumRandom;
    /// <summary>
    /// One motif per section kind, kept for the whole song, which is why every verse returns to the
    /// same tune.
    /// </summary>
    private readonly Dictionary<SectionKind, MotifNote[]> motifs = [];
    /// <summary>
    /// The last melody note as a scale position, not a pitch; it carries over from bar to bar and
    /// across sections, so each phrase starts where the previous one stopped.
    /// </summary>
    private int melodyPosition;

    private Composer(SongDescription song)
    {
        this.song = song;
        style = StyleProfile.For(song.Style);
        scale = MusicTheory.Scale(song.Scale);
        tonic = MusicTheory.PitchClass(song.Key);
        score = new Score(song.Title, song.Bpm);
        formRandom = new ComposerRandom(song.Seed, "form");
        melodyRandom = new ComposerRandom(song.Seed, "melody");
        beatRandom = new ComposerRandom(song.Seed, "beats");
        drumRandom = new ComposerRandom(song.Seed, "drums");

        melody = AddTrack("Melody", 0, style.MelodyProgram, volume: 100, pan: 72, reverb: 50);
        bass = AddTrack("Bass", 1, style.BassProgram, volume: 108, pan: 64, reverb: 20);
        pad = AddTrack("Chords", 2, style.PadProgram, volume: 70, pan: 52, reverb: 70);
        // Channels count from 0 here, so 9 is General MIDI's percussion channel 10.
        drums = AddTrack("Drums", 9, 0, volume: 118, pan: 64, reverb: 30);
    }

    public static Score Compose(SongDescription song) => new Composer(song).Build();

    private ScoreTrack AddTrack(string name, int channel, int program, int volume, int pan, int reverb)
    {
        var track = new ScoreTrack(name, channel, program);
        // Standard MIDI controllers: 7 is volume, 10 pan, 91 reverb send and 93 chorus send.
        track.Controllers[7] = volume;
        track.Controllers[10] = pan;
        track.Controllers[91] = reverb;
        track.Controllers[93] = 10;
        score.Tracks.Add(track);
        return track;
    }

    private Score Build()
    {
        List<Section> sections = PlanSections();
        melodyPosition = ChordToneNear(Center(SectionKind.Verse), 0);
        for (int s = 0; s < sections.Count; s++)
        {
            Section section = sections[s];
            for (int b = 0; b < section.Bars; b++)
            {
                int barTick = (section.StartBar + b) * Bar;
                int chord = section.ChordAt(b);
                // Beats go first because WriteDrums looks them up to decide how hard each kick is
                // struck. WriteMelody then adds off-beats, so within a bar the beats are not
                // appended in time order.
                WriteBeats(section, b, barTick);
                WriteMelody(section, b, barTick, chord);
                WriteBass(section, b, barTick, chord);
                WriteChords(section, b, barTick, chord);
                WriteDrums(section, b, barTick);
            }
        }

        // Every track ends together, a little after the last note, so its release is not cut short.
        int lastSound = score.Tracks.SelectMany(t => t.Notes).Max(n => n.Tick + n.Duration);
        score.EndTick = lastSound + score.Ticks(1.0);
        return score;
    }

    /// <summary>Intro, then verse/chorus/bridge sections of eight bars (the last one takes the remainder), then the outro.</summary>
    private List<Section> PlanSections()
    {
        // The final chord rings for one more bar and its release adds about a second; the rest of the target is whole bars.
        double barSeconds = 240.0 / song.Bpm;
        // At 120 BPM a bar lasts 2 s, so a 61 s song gets 60 / 2 - 1 = 29 bars, of which 25 are
        // body. With the extra ringing bar and the final second it comes back to 61 s.
        int totalBars = (int)Math.Round((song.Seconds - 1) / barSeconds) - 1;
        // Two bars of intro and two of outro are taken off.
        int bodyBars = totalBars - 4;
        if (bodyBars < 8)
        {
            throw new ArgumentException($"song {song.Id}: {song.Seconds} s at {song.Bpm} BPM is too short for a verse");
        }

        IReadOnlyList<int[]> table = MusicTheory.Progressions(scale);
        // Sorting by random keys shuffles the table, so verse, chorus and bridge get three
        // different entries; the table must hold at least three.
        var order = Enumerable.Range(0, table.Count).OrderBy(_ => formRandom.NextUInt64()).ToArray();
        var progressions = new Dictionary<SectionKind, int[]>
        {
            [SectionKind.Verse] = table[order[0]],
            [SectionKind.Chorus] = table[order[1]],
            [SectionKind.Bridge] = table[order[2]],
        };

        var sections = new List<Section> { new(SectionKind.Intro, 0, 2, [0]) };
        int bar = 2;
        int remaining = bodyBars;
        for (int i = 0; remaining > 0; i++)
        {
            // Stopping below 12 avoids a stub of under four bars. 25 body bars become 8, 8 and 9,
            // while 12 become 8 and 4, so the last section has 4 to 11 bars.
            int length = remaining < 12 ? remaining : 8;
            SectionKind kind = BodyOrder[i % BodyOrder.Length];
            // Must precede the lookup of the progression below, so that the renamed section also
            // gets the chorus chords.
            if (length == remaining && kind == SectionKind.Bridge)
            {
                // End on a chorus, not on the quiet part.
                kind = SectionKind.Chorus;
            }

            sections.Add(new Section(kind, bar, length, progressions[kind]));
            bar += length;
            remaining -= length;
        }

        sections.Add(new Section(SectionKind.Outro, bar, 2, [4, 0]));
        return sections;
    }

    /// <summary>
    /// Only these kinds get extra gameplay beats on the off-beats; the bridge counts as neither.
    /// </summary>
    private static bool IsBody(SectionKind kind) => kind is SectionKind.Verse or SectionKind.Chorus;

    private void WriteBeats(Section section, int barInSection, int barTick)
    {
        // Every quarter marked here has a kick in WriteDrums. The reverse does not hold: sparse
        // verses mark only beats one and three, yet the groove kicks on all four.
        int[] quarters = section.Kind switch
        {
            SectionKind.Intro => barInSection == 1 ? [0, 960] : [],
            SectionKind.Bridge => [0, 960],
            SectionKind.Outro => barInSection == 0 ? [0, 480, 960, 1440] : [0],
            SectionKind.Verse when song.Density < 0.35 => [0, 960],
            _ => [0, 480, 960, 1440],
        };

        foreach (int q in quarters)
        {
            score.BeatTicks.Add(barTick + q);
        }
    }

    // ---- melody ----

    private static int Center(SectionKind kind) => kind switch
    {
        SectionKind.Chorus => 5,
        SectionKind.Bridge => 2,
        _ => 3,
    };

    /// <summary>
    /// Puts the tonic between 54 and 65, so no key sits much higher than another: pitch class 5
    /// gives 65, while 6 drops to 54.
    /// </summary>
    private int MelodyBase => tonic <= 5 ? 60 + tonic : 48 + tonic;

    /// <summary>
    /// Draws a two-bar motif on first use and returns the stored one afterwards, so the melody
    /// generator advances for it only once per kind.
    /// </summary>
    private MotifNote[] Motif(SectionKind kind)
    {
        if (motifs.TryGetValue(kind, out MotifNote[]? existing))
        {
            return existing;
        }

        double factor = kind switch
        {
            SectionKind.Chorus => 1.2,
            SectionKind.Bridge => 0.6,
            _ => 1.0,
        };
        // With density 0.5 a chorus gets (0.5 + 0.2) * 1.2 = 0.84 on the beat and (0.1 + 0.3) *
        // 1.2 = 0.48 off it. The clamps keep dense choruses from filling every slot by certainty.
        double onBeat = Math.Clamp((0.5 + (0.4 * song.Density)) * factor, 0.05, 0.95);
        double offBeat = kind == SectionKind.Bridge ? 0 : Math.Clamp((0.1 + (0.6 * song.Density)) * factor, 0, 0.9);

        var onsets = new List<int>();
        for (int slot = 0; slot < 16; slot++)
        {
            // Sixteen eighth-note slots make two bars, and even slots fall on quarters. Slot 0 is
            // always taken, so a motif is never empty.
            if (slot == 0 || melodyRandom.Chance(slot % 2 == 0 ? onBeat : offBeat))
            {
                onsets.Add(slot);
            }
        }

        int longest = kind == SectionKind.Bridge ? 8 : 4;
        var notes = new MotifNote[onsets.Count];
        for (int i = 0; i < onsets.Count; i++)
        {
            int next = i + 1 < onsets.Count ? onsets[i + 1] : 16;
            // A note lasts at most until the next onset, so the melody stays single-voiced; the
            // last one may run to slot 16, the motif's end.
            int slots = Math.Min(next - onsets[i], longest);
            // A quarter of the longer notes are cut to one eighth, leaving rests inside the
            // phrase.
            if (slots > 1 && melodyRandom.Chance(0.25))
            {
                slots = 1;
            }

            notes[i] = new MotifNote(onsets[i], slots, Steps[melodyRandom.Weighted(StepWeights)]);
        }

        motifs[kind] = notes;
        return notes;
    }

    private void WriteMelody(Section section, int barInSection, int barTick, int chord)
    {
        SectionKind kind = section.Kind;
        if (kind == SectionKind.Intro)
        {
            return;
        }

        int center = Center(kind);
        int velocity = kind switch
        {
            SectionKind.Chorus => 100,
            SectionKind.Bridge => 84,
            _ => 92,
        };

        if (kind == SectionKind.Outro)
        {
            // A held chord tone over the dominant, then the tonic rings to the end.
            melodyPosition = barInSection == 0 ? ChordToneNear(melodyPosition, chord) : 7 * (int)Math.Round(melodyPosition / 7.0);
            PlayMelody(barTick, barInSection == 0 ? 1800 : 2 * Bar, velocity);
            return;
        }

        if (barInSection == section.Bars - 1)
        {
            // Cadence: a long chord tone, sometimes with a pick-up into the next section.
            melodyPosition = ChordToneNear(melodyPosition, chord);
            // Ends at tick 1400, ahead of the possible pick-up in slot 7 at 1680.
            PlayMelody(barTick, 1400, velocity + 4);
            if (melodyRandom.Chance(song.Density))
            {
                melodyPosition = Reflect(melodyPosition + Steps[melodyRandom.Weighted(StepWeights)], center);
                PlayMelodyNote(section, barTick, 7, 1, velocity);
            }

            return;
        }

        // Bars alternate in pairs: 0 and 1 play the motif as drawn, 2 and 3 vary it, 4 and 5 are
        // plain again. The half picks slots 0 to 7 or 8 to 15.
        bool variant = (barInSection / 2) % 2 == 1;
        int half = barInSection % 2;
        foreach (MotifNote note in Motif(kind))
        {
            if (note.Slot / 8 != half)
            {
                continue;
            }

            // Only varied bars draw here, and about a third of their steps change; the rhythm
            // stays, so the tune remains recognisable.
            int step = variant && melodyRandom.Chance(0.35) ? Steps[melodyRandom.Weighted(StepWeights)] : note.Step;
            melodyPosition = Reflect(melodyPosition + step, center);
            int slot = note.Slot % 8;
            if (slot % 4 == 0)
            {
                // Strong beats sit on the chord.
                melodyPosition = ChordToneNear(melodyPosition, chord);
            }

            // Cut at the bar line, because the next bar has its own chord and may be the cadence.
            // A four-slot note starting in slot 7 keeps one slot.
            PlayMelodyNote(section, barTick, slot, Math.Min(note.Slots, 8 - slot), velocity + (slot == 0 ? 6 : 0));
        }
    }

    private void PlayMelodyNote(Section section, int barTick, int slot, int slots, int velocity)
    {
        int tick = barTick + (slot * Eighth);
        bool offBeat = slot % 2 == 1;
        if (offBeat && IsBody(section.Kind) && song.Density >= 0.4)
        {
            // At density 0.5 an off-beat melody note becomes a gameplay beat half the time in a
            // chorus and 35% of the time in a verse. Below 0.4 none do.
            double chance = section.Kind == SectionKind.Chorus ? song.Density : 0.7 * song.Density;
            if (beatRandom.Chance(chance))
            {
                // A gameplay beat between the kicks: accent the note and double it with a clap.
                score.BeatTicks.Add(tick);
                // Added directly rather than through Hit, so the clap has a fixed loudness and
                // leaves the drum generator alone.
                drums.Add(tick, 120, Clap, 104);
                velocity += 12;
            }
        }

        // Thirty ticks of silence separate neighbouring notes, so a single eighth sounds for 210
        // ticks.
        PlayMelody(tick, (slots * Eighth) - 30, velocity);
    }

    private void PlayMelody(int tick, int duration, int velocity) =>
        melody.Add(tick, duration, MelodyBase + MusicTheory.Semitones(scale, melodyPosition), velocity + melodyRandom.Range(-4, 4));

    /// <summary>Keeps the melody within about an octave and a half around the section's centre by bouncing off the edges.</summary>
    private static int Reflect(int position, int center)
    {
        // For a chorus, centred on 5, the window is 1 to 10, and a step to 11 comes back to 9.
        int low = center - 4;
        int high = center + 5;
        if (position < low)
        {
            position = low + (low - position);
        }

        if (position > high)
        {
            position = high - (position - high);
        }

        // A large overshoot can bounce past the opposite edge, as when a high chorus note leads
        // into the bridge: in a window of -2 to 7, position 17 reflects to -3 and is held at -2.
        return Math.Clamp(position, low, high);
    }

    /// <summary>
    /// Tries the closest positions first and prefers the lower of two equally near ones. With no
    /// chord tone within three steps the position comes back unchanged. The result may leave
    /// Reflect's window by up to three steps.
    /// </summary>
    private static int ChordToneNear(int position, int chord)
    {
        foreach (int offset in new[] { 0, -1, 1, -2, 2, -3, 3 })
        {
            if (MusicTheory.IsChordTone(position + offset, chord))
            {
                return position + offset;
            }
        }

        return position;
    }

    // ---- bass and chords ----

    private int BassRoot(int chord)
    {
        // Folded down by octaves until it is at most 44, so 45 becomes 33 and the roots of all
        // chords stay within one low octave.
        int pitch = 36 + tonic + MusicTheory.Semitones(scale, chord);
        while (pitch > 44)
        {
            pitch -= 12;
        }

        return pitch;
    }

    /// <summary>
    /// The fifth is added as an interval above the folded root, so it always lies above that root
    /// even where the root was moved down.
    /// </summary>
    private int BassPitch(int chord, BassTone tone) => tone switch
    {
        BassTone.Fifth => BassRoot(chord) + MusicTheory.Semitones(scale, chord + 4) - MusicTheory.Semitones(scale, chord),
        BassTone.Octave => BassRoot(chord) + 12,
        _ => BassRoot(chord),
    };

    private void WriteBass(Section section, int barInSection, int barTick, int chord)
    {
        switch (section.Kind)
        {
            case SectionKind.Intro:
                if (barInSection == 1)
                {
                    bass.Add(barTick, 1800, BassRoot(chord), 88);
                }

                break;
            case SectionKind.Bridge:
                bass.Add(barTick, 900, BassRoot(chord), 90);
                bass.Add(barTick + 960, 900, BassPitch(chord, BassTone.Fifth), 84);
                break;
            case SectionKind.Outro when barInSection == 1:
                bass.Add(barTick, 2 * Bar, BassRoot(chord), 100);
                break;
            // Verses, choruses and the first outro bar play the style's figure; notes on a quarter
            // get 6 more velocity, and the chorus 8.
            default:
                int accent = section.Kind == SectionKind.Chorus ? 8 : 0;
                foreach (BassStep step in style.BassFigure)
                {
                    bass.Add(barTick + step.Tick, step.Duration, BassPitch(chord, step.Tone), 92 + accent + (step.Tick % Quarter == 0 ? 6 : 0));
                }

                break;
        }
    }

    private void WriteChords(Section section, int barInSection, int barTick, int chord)
    {
        int velocity = section.Kind switch
        {
            SectionKind.Intro => 48,
            SectionKind.Chorus => 58,
            SectionKind.Bridge => 64,
            _ => 52,
        };
        // The last chord sounds for two bars, one past the outro's end, matching the final bass
        // and melody notes; other chords stop 20 ticks before the next.
        int duration = section.Kind == SectionKind.Outro && barInSection == 1 ? 2 * Bar : Bar - 20;
        foreach (int third in new[] { 0, 2, 4 })
        {
            int pitch = tonic + MusicTheory.Semitones(scale, chord + third);
            // Brings each tone into 52 to 63, so chords change by small moves instead of jumping.
            // The inner + 12 is needed because C# gives a negative remainder for a negative
            // number: pitch 0 gives -4, then 8, hence 60.
            pitch = 52 + (((pitch - 52) % 12) + 12) % 12;
            pad.Add(barTick, duration, pitch, velocity);
        }
    }

    // ---- drums ----

    private void Hit(int tick, int key, int velocity) => drums.Add(tick, 120, key, velocity + drumRandom.Range(-3, 3));

    private void WriteDrums(Section section, int barInSection, int barTick)
    {
        bool lastBar = barInSection == section.Bars - 1;
        switch (section.Kind)
        {
            case SectionKind.Intro when barInSection == 0:
                // Count-in on the side stick: the player hears the tempo before the first enemy.
                for (int q = 0; q < 4; q++)
                {
                    Hit(barTick + (q * Quarter), SideStick, q == 0 ? 96 : 80);
                }

                break;
            case SectionKind.Intro:
                Hit(barTick, Kick, 115);
                Hit(barTick + 960, Kick, 115);
                for (int e = 0; e < 8; e++)
                {
                    Hit(barTick + (e * Eighth), ClosedHat, e % 2 == 0 ? 60 : 45);
                }

                Hit(barTick + 1440, Snare, 84);
                Hit(barTick + 1680, Snare, 96);
                break;
            case SectionKind.Bridge:
                Hit(barTick, Kick, 116);
                Hit(barTick + 960, Kick, 116);
                if (lastBar)
                {
                    // Build-up back into the chorus.
                    for (int s = 0; s < 8; s++)
                    {
                        // Rises evenly from 60 to 109 over the bar, before the small random
                        // variation.
                        Hit(barTick + (s * Eighth), Snare, 60 + (s * 7));
                    }
                }
                else
                {
                    for (int q = 0; q < 4; q++)
                    {
                        Hit(barTick + (q * Quarter), style.Hats == HatPattern.Ride ? Ride : ClosedHat, 58);
                    }

                    Hit(barTick + 1440, SideStick, 80);
                }

                break;
            case SectionKind.Outro when barInSection == 1:
                // With up to 3 added at random this reaches 125, just inside MIDI's limit of 127.
                Hit(barTick, Kick, 122);
                Hit(barTick, Crash, 112);
                break;
            default:
                WriteGroove(section, barInSection, barTick, lastBar && section.Kind != SectionKind.Outro);
                break;
        }
    }

    private void WriteGroove(Section section, int barInSection, int barTick, bool fill)
    {
        bool chorus = section.Kind == SectionKind.Chorus;
        for (int q = 0; q < 4; q++)
        {
            int tick = barTick + (q * Quarter);
            // Kicks that are gameplay beats are struck harder, which sets them apart in sparse
            // verses where beats two and four are not marked.
            Hit(tick, Kick, score.BeatTicks.Contains(tick) ? 118 : 104);
        }

        if (barInSection == 0 || (chorus && barInSection == 4))
        {
            Hit(barTick, Crash, 100);
        }

        int backbeat = style.SideStickVerse && section.Kind == SectionKind.Verse ? SideStick : Snare;
        Hit(barTick + 480, backbeat, 104);
        // In a fill bar the toms take over the fourth beat, so its backbeat is left out.
        if (!fill)
        {
            Hit(barTick + 1440, backbeat, 104);
        }

        if (style.Hats == HatPattern.OpenOffbeats)
        {
            Hit(barTick + 480, Clap, 86);
            Hit(barTick + 1440, Clap, 86);
        }

        int hatsEnd = fill ? 1440 : Bar;
        // Walks the bar in sixteenths and lets WriteHat pick those its pattern uses; before a fill
        // it stops at the fourth beat.
        for (int t = 0; t < hatsEnd; t += Eighth / 2)
        {
            WriteHat(barTick + t, t, chorus);
        }

        if (fill)
        {
            for (int i = 0; i < FillToms.Length; i++)
            {
                // The hits fall at 1440, 1560, 1680 and 1800, growing from 90 to 108.
                Hit(barTick + 1440 + (i * Eighth / 2), FillToms[i], 90 + (i * 6));
            }
        }
    }

    private void WriteHat(int tick, int inBar, bool chorus)
    {
        bool onEighth = inBar % Eighth == 0;
        bool onBeat = inBar % Quarter == 0;
        switch (style.Hats)
        {
            case HatPattern.Eighths when onEighth:
                // In a chorus the bar's last eighth opens the hat, leading into the next bar; a
                // fill bar ends its hats before reaching it.
                Hit(tick, chorus && inBar == 1680 ? OpenHat : ClosedHat, onBeat ? 78 : 58);
                break;
            case HatPattern.Sixteenths:
                Hit(tick, ClosedHat, onBeat ? 84 : onEighth ? 64 : 44);
                break;
            // Verses ride on quarters only, while choruses add the eighths between them.
            case HatPattern.Ride when onEighth && (onBeat || chorus):
                Hit(tick, Ride, onBeat ? 82 : 56);
                break;
            case HatPattern.OpenOffbeats when onEighth:
                Hit(tick, onBeat ? ClosedHat : OpenHat, onBeat ? 56 : 76);
                break;
            case HatPattern.SnareGhosts when onEighth && !onBeat:
                Hit(tick, Snare, 46);
                break;
            case HatPattern.SnareGhosts when onBeat:
                Hit(tick, ClosedHat, 60);
                break;
            // Sixteenths that the chosen pattern does not use stay silent.
            default:
                break;
        }
    }
}
