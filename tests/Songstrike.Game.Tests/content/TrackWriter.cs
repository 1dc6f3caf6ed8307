using static Songstrike.Game.Tests.Content.MidiBytes;

namespace Songstrike.Game.Tests.Content;

/// <summary>
/// Writes a track body from messages placed at absolute ticks, ending it with End_of_Track. Messages are
/// written in tick order; messages on the same tick keep the order they were added in.
/// </summary>
internal sealed class TrackWriter
{
    private readonly List<(ulong Tick, byte[] Message)> messages = [];

    public TrackWriter At(ulong tick, params byte[] message)
    {
        messages.Add((tick, message));
        return this;
    }

    public TrackWriter NoteOn(ulong tick, byte key, byte velocity = 100, byte channel = 0) => At(tick, (byte)(0x90 | channel), key, velocity);

    public TrackWriter NoteOff(ulong tick, byte key, byte channel = 0) => At(tick, (byte)(0x80 | channel), key, 64);

    public TrackWriter Note(ulong tick, ulong length, byte key, byte channel = 0) => NoteOn(tick, key, channel: channel).NoteOff(tick + length, key, channel);

    public TrackWriter Tempo(ulong tick, uint microsecondsPerQuarter) => At(tick, 0xFF, 0x51, 0x03, (byte)(microsecondsPerQuarter >> 16), (byte)(microsecondsPerQuarter >> 8), (byte)microsecondsPerQuarter);

    public byte[] Build()
    {
        var body = new List<byte>();
        ulong last = 0;
        foreach ((ulong tick, byte[] message) in messages.OrderBy(m => m.Tick))
        {
            body.AddRange(VarInt((uint)(tick - last)));
            body.AddRange(message);
            last = tick;
        }

        body.AddRange(EndOfTrack);
        return [.. body];
    }
}
