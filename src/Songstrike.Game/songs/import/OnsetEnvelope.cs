using System.Numerics;
using NWaves.Transforms;
using NWaves.Windows;

namespace Songstrike.Game.Import;

/// <summary>
/// The onset strength of a sound fed to it piece by piece: spectral flux on a log-magnitude spectrogram, one value
/// every hop (about 10 ms). Only one analysis window of samples is held; what grows is the envelope itself.
/// </summary>
internal sealed class OnsetEnvelope
{
    // log(1 + Compression * magnitude): full scale is about 0 dB, so this puts the floor near -60 dB.
    private const float Compression = 1000f;
    private const double LowestHz = 30;
    private const double HighestHz = 16000;
    private const int BandsPerOctave = 6;

    private readonly float[] ring;
    private readonly float[] window;
    private readonly float[] frame;
    private readonly float[] spectrum;
    private readonly RealFft fft;
    private readonly int[] bandStart;
    private readonly float[] bandLog;
    private readonly float[] previousLog;
    private readonly float magnitudeScale;
    private readonly List<float> flux = [];
    private int write;
    private long nextFrame;
    private long fed;
    private bool primed;

    public OnsetEnvelope(int sampleRate)
    {
        SampleRate = sampleRate;
        Hop = Math.Max(1, (int)Math.Round(sampleRate / 100.0));
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, sampleRate * 0.023));
        ring = new float[size];
        frame = new float[size];
        spectrum = new float[(size / 2) + 1];
        fft = new RealFft(size);
        window = Window.Hann(size);
        magnitudeScale = (float)(2.0 / window.Sum());

        // Log-spaced bands keep the bass drum from being outvoted by hundreds of treble bins.
        var starts = new List<int>();
        double binHz = (double)sampleRate / size;
        int last = -1;
        for (double hz = LowestHz; hz < Math.Min(HighestHz, sampleRate / 2.0); hz *= Math.Pow(2, 1.0 / BandsPerOctave))
        {
            int bin = Math.Max(1, (int)Math.Round(hz / binHz));
            if (bin > last)
            {
                starts.Add(bin);
                last = bin;
            }
        }

        starts.Add(Math.Min(size / 2, (int)Math.Round(Math.Min(HighestHz, sampleRate / 2.0) / binHz)));
        bandStart = [.. starts];
        bandLog = new float[bandStart.Length - 1];
        previousLog = new float[bandLog.Length];

        // Frames are centred on multiples of the hop: the first window sees half a window of silence first.
        write = size / 2;
        nextFrame = size / 2;
    }

    public int SampleRate { get; }

    /// <summary>Samples between two envelope values.</summary>
    public int Hop { get; }

    public double FramesPerSecond => (double)SampleRate / Hop;

    /// <summary>Onset strength per frame; frame k is centred on sample k × <see cref="Hop"/>.</summary>
    public IReadOnlyList<float> Values => flux;

    /// <summary>How many samples were fed.</summary>
    public long Samples => fed;

    /// <summary>Feeds mono samples.</summary>
    public void Push(ReadOnlySpan<float> mono)
    {
        foreach (float sample in mono)
        {
            ring[write] = sample;
            write = (write + 1) % ring.Length;
            if (++fed == nextFrame)
            {
                nextFrame += Hop;
                Frame();
            }
        }
    }

    private void Frame()
    {
        int n = ring.Length;
        for (int i = 0; i < n; i++)
        {
            frame[i] = ring[(write + i) % n] * window[i];
        }

        fft.MagnitudeSpectrum(frame, spectrum);
        float sum = 0;
        for (int b = 0; b < bandLog.Length; b++)
        {
            float magnitude = 0;
            for (int bin = bandStart[b]; bin < bandStart[b + 1]; bin++)
            {
                magnitude += spectrum[bin];
            }

            float log = MathF.Log(1f + (Compression * magnitudeScale * magnitude));
            if (primed && log > previousLog[b])
            {
                sum += log - previousLog[b];
            }

            previousLog[b] = log;
        }

        primed = true;
        flux.Add(sum);
    }
}
