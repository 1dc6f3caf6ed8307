using System.Diagnostics;

namespace Songstrike.Engine;

/// <summary>
/// Mixes the game's voices into the device's buffer, on the device's own thread: the music and every effect are
/// decoded whole beforehand, so a main thread that stalls never starves the device, and an effect scheduled
/// along the music starts with the very frame of the music its time stands for instead of at the next period.
/// </summary>
/// <remarks>
/// Delicate: <see cref="Mix"/> runs on the sound library's thread inside its own lock. It must not allocate,
/// must not call back into the sound library and must not throw. The main thread takes <see cref="gate"/> only
/// for a few field writes, so the audio thread never waits on a frame's work.
/// </remarks>
public sealed class StreamMixer
{
    /// <summary>Voices the mixer holds at most; a voice beyond them stays silent.</summary>
    public const int MaxVoices = 64;

    /// <summary>Output channels: stereo, interleaved.</summary>
    public const int Channels = 2;

    /// <summary>Gaps between two device calls kept for the main thread to log, at most, between two reads.</summary>
    private const int GapLog = 32;

    private readonly object gate = new();
    private readonly MixerVoice?[] voices = new MixerVoice?[MaxVoices];
    private readonly double[] gapMs = new double[GapLog];
    private readonly double[] gapAt = new double[GapLog];

    // Voices started in this call are rendered from their start frame at once; the mark keeps them from a second pass.
    private readonly bool[] started = new bool[MaxVoices];
    private long framesOut;
    private long lastCall;
    private long lastFrames;
    private int gaps;
    private int gapsRead;
    private int late;
    private double lateFrames;
    private int faults;

    public StreamMixer(int rate) => Rate = rate;

    /// <summary>Frames a second, of the output and of every clip.</summary>
    public int Rate { get; }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesOut => Interlocked.Read(ref framesOut);

    /// <summary>Frames the device asked for in its last call: its period.</summary>
    public long PeriodFrames => Interlocked.Read(ref lastFrames);

    /// <summary>Underruns so far: the device called for nothing for longer than its buffer holds while a voice played.</summary>
    public int Underruns => Volatile.Read(ref gaps);

    /// <summary>Effects that were scheduled for a frame the device had already taken, so they started late.</summary>
    public int LateStarts => Volatile.Read(ref late);

    /// <summary>Seconds those late effects started after their frame, in all.</summary>
    public double LateSeconds
    {
        get
        {
            lock (gate)
            {
                return lateFrames / Rate;
            }
        }
    }

    /// <summary>Device calls that failed inside the mixer and were answered with silence.</summary>
    public int Faults => Volatile.Read(ref faults);

    /// <summary>
    /// Seconds a device call may come later than the last call's frames last, while something plays, before it is an
    /// underrun: what the sound stack holds beyond them.
    /// </summary>
    public double UnderrunGap { get; set; } = 0.05;

    public void Add(MixerVoice voice)
    {
        lock (gate)
        {
            int free = Array.IndexOf(voices, null);
            if (free >= 0 && Array.IndexOf(voices, voice) < 0)
            {
                voices[free] = voice;
            }
        }
    }

    public void Remove(MixerVoice voice)
    {
        lock (gate)
        {
            int at = Array.IndexOf(voices, voice);
            if (at >= 0)
            {
                voices[at] = null;
            }

            voice.Playing = false;
            voice.Pending = false;
        }
    }

    /// <summary>Runs <paramref name="change"/> on the voices' state under the mixer's lock.</summary>
    public void Change<T>(MixerVoice voice, T arg, Action<MixerVoice, T> change)
    {
        lock (gate)
        {
            change(voice, arg);
        }
    }

    /// <summary>Where <paramref name="voice"/> stands: frames taken, whether it played to its end, whether it waits for its frame.</summary>
    public (double Position, bool Ended, bool Pending) Read(MixerVoice voice)
    {
        lock (gate)
        {
            return (voice.Position, voice.Ended, voice.Pending);
        }
    }

    /// <summary>Plays <paramref name="voice"/> from the start, beginning with the frame of <paramref name="track"/> at <paramref name="trackSeconds"/>.</summary>
    public void PlayAlong(MixerVoice voice, MixerVoice track, double trackSeconds)
    {
        lock (gate)
        {
            voice.Position = 0;
            voice.Ended = false;
            voice.Playing = false;
            voice.Pending = true;
            voice.AlongTrack = track;
            voice.AlongFrame = trackSeconds * Rate;
        }
    }

    /// <summary>The next underrun not yet read: where it was (seconds of output) and how long the device went without a call.</summary>
    public bool TakeUnderrun(out double atSeconds, out double milliseconds)
    {
        lock (gate)
        {
            if (gapsRead >= gaps)
            {
                atSeconds = milliseconds = 0;
                return false;
            }

            int i = gapsRead++ % GapLog;
            atSeconds = gapAt[i];
            milliseconds = gapMs[i];
            return true;
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo floats) with the next frames of every voice; called by the
    /// device with the time of the call in <see cref="Stopwatch"/> ticks. Never throws: a fault gives silence.
    /// </summary>
    public void Mix(Span<float> output, long nowTicks)
    {
        output.Clear();
        int frames = output.Length / Channels;
        try
        {
            lock (gate)
            {
                bool any = false;
                for (int v = 0; v < voices.Length; v++)
                {
                    if (voices[v] is { } voice && (voice.Playing || voice.Pending))
                    {
                        any = true;
                        break;
                    }
                }

                NoteCall(nowTicks, frames, any);

                // Starts are placed before any track moves on, against where each track stands at this call's first frame.
                for (int v = 0; v < voices.Length; v++)
                {
                    if (voices[v] is { Pending: true } voice)
                    {
                        int start = StartWithin(voice, frames);
                        if (start >= 0)
                        {
                            started[v] = true;
                            voice.Pending = false;
                            voice.Playing = true;
                            voice.AlongTrack = null;
                            Render(voice, output, start, frames);
                        }
                    }
                }

                for (int v = 0; v < voices.Length; v++)
                {
                    if (voices[v] is { Playing: true } voice && voice.Clip is not null && !started[v])
                    {
                        Render(voice, output, 0, frames);
                    }
                }

                Array.Clear(started);
                framesOut += frames;
            }
        }
        catch (Exception)
        {
            output.Clear();
            Interlocked.Increment(ref faults);
        }
    }

    /// <summary>The frame of this call where <paramref name="voice"/> starts, or -1 when it starts after it.</summary>
    private int StartWithin(MixerVoice voice, int frames)
    {
        MixerVoice? track = voice.AlongTrack;
        int start = 0;
        if (track is { Playing: true, Clip: not null } && track.Pitch > 0)
        {
            double k = (voice.AlongFrame - track.Position) / track.Pitch;
            if (k >= frames - 0.5)
            {
                return -1;
            }

            if (k < -0.5)
            {
                late++;
                lateFrames += -k;
            }

            start = Math.Max(0, (int)Math.Round(k));
        }

        return start;
    }

    private void NoteCall(long nowTicks, int frames, bool playing)
    {
        if (playing && lastCall != 0)
        {
            // The last call's frames kept the device going for their own length; past that, only the stack's buffer did.
            double gap = (nowTicks - lastCall) / (double)Stopwatch.Frequency;
            if (gap - (lastFrames / (double)Rate) > UnderrunGap)
            {
                int i = gaps % GapLog;
                gapAt[i] = framesOut / (double)Rate;
                gapMs[i] = gap * 1000;
                gaps++;
                if (gaps - gapsRead > GapLog)
                {
                    gapsRead = gaps - GapLog;
                }
            }
        }

        lastCall = playing ? nowTicks : 0;
        lastFrames = frames;
    }

    /// <summary>Adds <paramref name="voice"/>'s frames from <paramref name="from"/> to the end of the call into <paramref name="output"/>.</summary>
    private static void Render(MixerVoice voice, Span<float> output, int from, int frames)
    {
        if (voice.Clip is not { } clip || clip.Frames == 0)
        {
            return;
        }

        short[] s = clip.Samples;
        int ch = clip.Channels;
        long length = clip.Frames;
        double pos = voice.Position;
        double step = voice.Pitch > 0 && float.IsFinite(voice.Pitch) ? voice.Pitch : 1.0;
        float gain = voice.Volume / 32768f;
        for (int i = from; i < frames; i++)
        {
            if (pos >= length)
            {
                if (voice.Loop)
                {
                    pos %= length;
                }
                else
                {
                    voice.Playing = false;
                    voice.Ended = true;
                    break;
                }
            }

            long f = (long)pos;
            float l;
            float r;
            if (step == 1.0)
            {
                l = s[f * ch];
                r = s[(f * ch) + ch - 1];
            }
            else
            {
                // Linear between this frame and the next: the rate changes only through the pitch, which no run uses.
                long g = Math.Min(f + 1, length - 1);
                float t = (float)(pos - f);
                l = s[f * ch] + ((s[g * ch] - s[f * ch]) * t);
                r = s[(f * ch) + ch - 1] + ((s[(g * ch) + ch - 1] - s[(f * ch) + ch - 1]) * t);
            }

            output[i * Channels] += l * gain;
            output[(i * Channels) + 1] += r * gain;
            pos += step;
        }

        voice.Position = pos;
    }
}
