namespace Songstrike.Game.Tests.Content;

/// <summary>
/// A disk with <paramref name="room"/> bytes left: writes pass to <paramref name="inner"/> until the room is
/// used up, the one that overflows it lands in part, and then the write fails as a full disk does.
/// </summary>
internal sealed class FullDiskStream(Stream inner, long room) : Stream
{
    private long left = room;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int fits = (int)Math.Min(left, buffer.Length);
        inner.Write(buffer[..fits]);
        inner.Flush();
        left -= fits;
        if (fits < buffer.Length)
        {
            throw new IOException("No space left on device");
        }
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
