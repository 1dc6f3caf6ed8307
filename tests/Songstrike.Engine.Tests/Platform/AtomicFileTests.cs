/*
 * Checks that an atomic write is all or nothing: the target holds either the whole new content or
 * the untouched old one, and no temporary file stays behind. Each test works in its own temporary
 * folder, so listing that folder reveals any leftover.
 */
namespace Songstrike.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        string path = Path.Combine(folder, "data.bin");
        // Longer than the new text, so overwriting in place without truncating would leave a
        // visible tail.
        File.WriteAllText(path, "a much longer old content");

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_its_temporary()
    {
        string path = Path.Combine(folder, "data.bin");
        File.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("partial"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_into_a_missing_folder_fails_and_creates_nothing()
    {
        string path = Path.Combine(folder, "missing", "data.bin");

        // ThrowsAny accepts derived types such as DirectoryNotFoundException, which Throws would
        // reject.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));

        Assert.False(Directory.Exists(Path.Combine(folder, "missing")));
    }
}
