/*
 * Tries LaunchChecks on real paths below a temporary root: its methods return null for a usable
 * path and a reason for any other. The constructor puts a plain file in the root, which serves as
 * the obstacle where a folder is needed, and Dispose removes the whole tree.
 */
using Songstrike.Desktop;

namespace Songstrike.Desktop.Tests;

public sealed class LaunchChecksTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "songstrike-launch-" + Guid.NewGuid().ToString("N")[..12]);

    public LaunchChecksTests()
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "afile"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("afile", "is a file")]
    [InlineData("afile/sub", "cannot make the folder")]
    [InlineData("/dev/null", "is a file")]
    [InlineData("LONG", "longer than the system allows")]
    [InlineData("bad\0name", "not a usable folder path")]
    public void A_data_folder_that_cannot_be_one_is_refused_with_the_reason(string path, string reason)
    {
        // Path.Combine drops the root when the second path is absolute, so "/dev/null" is tested
        // as itself. LONG becomes a 5000 character name.
        string full = path == "LONG" ? Path.Combine(root, new string('a', 5000)) : Path.Combine(root, path);
        Assert.Contains(reason, LaunchChecks.DataFolderProblem(full));
    }

    [Fact]
    public void A_missing_data_folder_is_made()
    {
        string folder = Path.Combine(root, "a", "b");
        Assert.Null(LaunchChecks.DataFolderProblem(folder));
        Assert.True(Directory.Exists(folder));
        // The second call meets a folder that already exists, which must pass as well.
        Assert.Null(LaunchChecks.DataFolderProblem(folder));
    }

    [Theory]
    [InlineData("", "is a folder")]
    [InlineData("shot.txt", "does not end in .png")]
    [InlineData("shot", "does not end in .png")]
    [InlineData("afile/shot.png", "is a file, not a folder")]
    public void A_screenshot_path_that_cannot_take_a_png_is_refused(string name, string reason)
    {
        Assert.Contains(reason, LaunchChecks.ScreenshotProblem(name.Length == 0 ? root : Path.Combine(root, name)));
    }

    [Fact]
    public void A_good_screenshot_path_passes_and_leaves_only_its_folder()
    {
        // The capital ending shows that case does not matter, and "new" does not exist until the
        // check makes it.
        string shot = Path.Combine(root, "new", "shot.PNG");
        Assert.Null(LaunchChecks.ScreenshotProblem(shot));
        // Nothing may remain in the folder, neither the screenshot nor a trial file.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "new")));
    }

    [Fact]
    public void A_read_only_folder_is_refused_for_the_screenshot()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            // Root writes through any mode bits; there is nothing a read-only folder refuses it.
            return;
        }

        string folder = Path.Combine(root, "ro");
        Directory.CreateDirectory(folder);
        // The folder can still be listed and entered, but no file can be made in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.Contains("cannot write", LaunchChecks.ScreenshotProblem(Path.Combine(folder, "shot.png")));
        }
        finally
        {
            // Runs even when the assertion throws, because deleting anything inside a folder needs
            // write access to that folder.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
