using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Audio;

/// <summary>
/// The one raylib audio stream the game plays through, filled by <see cref="StreamMixer.Mix"/> from the sound
/// library's own thread each time the device wants frames.
/// </summary>
/// <remarks>
/// Delicate: the callback is a static unmanaged entry point, so there is no delegate for the collector to take
/// away; the mixer it reaches is held in a static field for as long as the stream is open.
/// </remarks>
internal sealed unsafe class DeviceStream : IDisposable
{
    private static StreamMixer? playing;
    private AudioStream stream;
    private bool open;

    public DeviceStream(StreamMixer mixer)
    {
        Mixer = mixer;
        stream = Raylib.LoadAudioStream((uint)mixer.Rate, 32, StreamMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return;
        }

        Volatile.Write(ref playing, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
    }

    public StreamMixer Mixer { get; }

    /// <summary>False when the stream could not be opened; the game then plays nothing.</summary>
    public bool IsOpen => open;

    public void Dispose()
    {
        if (open)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            open = false;
        }

        Volatile.Write(ref playing, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * StreamMixer.Channels);
        if (Volatile.Read(ref playing) is { } mixer)
        {
            mixer.Mix(output, Stopwatch.GetTimestamp());
        }
        else
        {
            output.Clear();
        }
    }
}
