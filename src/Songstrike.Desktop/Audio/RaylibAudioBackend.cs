using System.Globalization;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// Plays clips through the game's own mixer on one raylib audio stream once a sound device is open. Every clip is
/// decoded whole ahead (see <see cref="ClipDecoder"/>) and mixed on the device's thread, so the main thread feeds
/// nothing: a stalled frame is never heard. Each voice reports the frames the mixer handed over; the backend reads the
/// output latency once the stream plays and reports it (<see cref="OutputLatency"/>) for the run clock to take off,
/// and it logs every underrun the mixer saw.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The mixer's rate: the songs' and effects' own, so nothing is resampled for a run.</summary>
    public const int MixRate = 44100;

    /// <summary>
    /// The device mixes every voice by adding them up, and the loudest songs peak within 2 dB of full scale on
    /// their own; the effects land on the beats, where the music's peaks are. The whole mix is played this much
    /// below full scale so music and effects together stay under about -3 dBFS instead of clipping.
    /// </summary>
    public const float OutputHeadroom = 0.85f;

    private readonly List<RaylibVoice> voices = [];
    private readonly DeviceStream? stream;
    private readonly Func<string, Task<PcmClip?>> decode;
    private readonly Func<double, Task<OutputLatency>> readLatency;
    private Task<OutputLatency>? reading;
    private double latency;

    /// <summary>The game's backend: the mixer on raylib's stream, files decoded by raylib, the latency asked of the sound server.</summary>
    public RaylibAudioBackend()
        : this(new StreamMixer(MixRate), new ClipDecoder(MixRate).Decode, static period => Task.Run(() => Audio.OutputLatency.Read(period)))
    {
        stream = new DeviceStream(Mixer);
    }

    /// <summary>
    /// A backend whose device is whoever calls <see cref="StreamMixer.Mix"/> on <paramref name="mixer"/> (a test's own
    /// hand), with clips from <paramref name="decode"/> and the latency from <paramref name="readLatency"/>.
    /// </summary>
    internal RaylibAudioBackend(StreamMixer mixer, Func<string, Task<PcmClip?>> decode, Func<double, Task<OutputLatency>> readLatency)
    {
        Mixer = mixer;
        this.decode = decode;
        this.readLatency = readLatency;
    }

    /// <summary>Where warnings about unplayable clips and underruns go; the host's log once it exists.</summary>
    public EngineLog? Log { get; set; }

    internal StreamMixer Mixer { get; }

    /// <summary>Seconds the sound stack holds a frame after the mixer (0 until it has been read).</summary>
    internal double Latency => Volatile.Read(ref latency);

    /// <summary>The latency read from the sound stack: the one figure of it the game has (see <see cref="RunClock.Lead"/>).</summary>
    public double OutputLatency => Latency;

    /// <summary>When not null, every track time an effect was scheduled for is added here (the listening check reads them).</summary>
    internal List<double>? Scheduled { get; set; }

    /// <summary>What was read of the output latency, once it has been.</summary>
    internal OutputLatency? ReadLatency { get; private set; }

    /// <summary>Opens the sound device; false when there is none (then the virtual backend takes over).</summary>
    public static bool TryOpenDevice()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return false;
        }

        Raylib.SetMasterVolume(OutputHeadroom);
        return true;
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new RaylibVoice(this);
        voices.Add(voice);
        return voice;
    }

    public bool PlaysOnDevice => true;

    // The stream plays on the device's clock, so nothing moves with the steps.
    public void Update(float unscaledDelta)
    {
    }

    public void Pump(double realSeconds)
    {
        ReadLatencyOnce();
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].Advance(realSeconds);
        }

        while (Mixer.TakeUnderrun(out double at, out double ms))
        {
            Log?.Warning(string.Create(CultureInfo.InvariantCulture, $"Audio: underrun {Mixer.Underruns}: the device took nothing for {ms:0} ms, {at:0.000} s into the output"));
        }
    }

    /// <summary>The line <c>--stats</c> prints about the sound.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"stats: audio {Mixer.Underruns} underruns; output latency {Latency * 1000:0.0} ms; {Mixer.LateStarts} effects started after their frame ({Mixer.LateSeconds * 1000 / Math.Max(1, Mixer.LateStarts):0.0} ms late on average); {Mixer.Faults} mixer faults");

    public void Dispose()
    {
        foreach (RaylibVoice v in voices.ToArray())
        {
            v.Dispose();
        }

        if (stream is not null)
        {
            stream.Dispose();
            Raylib.CloseAudioDevice();
        }
    }

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    /// <summary>The playing voice with the longest clip (a run's song), for the sync report.</summary>
    internal RaylibVoice? LongestPlaying()
    {
        RaylibVoice? best = null;
        foreach (RaylibVoice v in voices)
        {
            if (v.IsPlaying && (best is null || v.Clip!.Length > best.Clip!.Length))
            {
                best = v;
            }
        }

        return best;
    }

    /// <summary>A mixer voice decoding <paramref name="clip"/>'s file; null when there is no file to play.</summary>
    internal MixerVoice? Load(AudioClip clip)
    {
        if (string.IsNullOrEmpty(clip.Source))
        {
            Log?.Warning($"Audio: no file for clip '{clip.Name}'; it plays silently.");
            return null;
        }

        var voice = new MixerVoice();
        Mixer.Add(voice);
        string source = clip.Source;
        EngineLog? log = Log;
        decode(source).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } pcm)
            {
                Mixer.Change(voice, pcm, static (v, p) => v.Clip = p);
            }
            else
            {
                log?.Warning($"Audio: could not open '{source}'; it plays silently.");
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return voice;
    }

    // The server knows the stream's latency only once the stream plays; the device's period is known after its first call.
    private void ReadLatencyOnce()
    {
        if (ReadLatency is not null || Mixer.PeriodFrames == 0)
        {
            return;
        }

        double period = Mixer.PeriodFrames / (double)Mixer.Rate;
        reading ??= readLatency(period);
        if (!reading.IsCompleted)
        {
            return;
        }

        OutputLatency read = reading.IsCompletedSuccessfully ? reading.Result : new OutputLatency(0, 0, period, FromServer: false);
        ReadLatency = read;
        Mixer.UnderrunGap = Math.Max(0.02, read.Seconds);
        Volatile.Write(ref latency, read.Seconds);
        Log?.Info(read.Describe());
    }
}
