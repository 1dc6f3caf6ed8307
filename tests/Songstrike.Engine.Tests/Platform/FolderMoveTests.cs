/*
 * Checks that FolderMove.MoveFiles takes the chosen files from one folder to another without
 * losing any, even when an earlier move was cut short. Each test lays out files under its own
 * temporary folder, runs the move with IsImage as the filter, and checks the returned count and
 * what both folders then hold.
 */
namespace Songstrike.Engine.Tests;

public sealed class FolderMoveTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string From => folder.File("data");

    private string To => folder.File("cache");

    /// <summary>
    /// Only the source folder is made; the first test leaves the target for MoveFiles to create.
    /// </summary>
    public FolderMoveTests() => Directory.CreateDirectory(From);

    public void Dispose() => folder.Dispose();

    private static bool IsImage(string path) => path.EndsWith(".png", StringComparison.Ordinal);

    private void Write(string path, string text) => File.WriteAllText(Path.Combine(folder.Path, path), text);

    private string Read(string path) => File.ReadAllText(Path.Combine(folder.Path, path));

    [Fact]
    public void The_files_that_belong_elsewhere_move_whole_and_the_rest_stay()
    {
        Write("data/a.png", "image a");
        Write("data/b.png", "image b");
        Write("data/preferences.db", "progress");
        Directory.CreateDirectory(folder.File("data/mysongs"));
        // This passes the filter but lies in a subfolder, so it must stay: only files directly in
        // the source folder move.
        Write("data/mysongs/c.png", "a song's own picture");

        Assert.Equal(2, FolderMove.MoveFiles(From, To, IsImage));

        Assert.Equal("image a", Read("cache/a.png"));
        Assert.Equal("image b", Read("cache/b.png"));
        Assert.False(File.Exists(folder.File("data/a.png")));
        Assert.Equal("progress", Read("data/preferences.db"));
        Assert.Equal("a song's own picture", Read("data/mysongs/c.png"));
        Assert.Empty(Directory.GetFiles(To, "*" + FolderMove.PartSuffix));
    }

    [Theory]
    // Cut short while copying: a part-written copy beside the untouched original.
    [InlineData("part")]
    // Cut short after the rename, before the delete: the file whole in both folders.
    [InlineData("both")]
    public void A_move_cut_short_is_finished_by_the_next_start_with_the_whole_file(string crash)
    {
        Write("data/a.png", "the whole image");
        Directory.CreateDirectory(To);
        if (crash == "part")
        {
            Write("cache/a.png" + FolderMove.PartSuffix, "the who");
        }
        else
        {
            Write("cache/a.png", "the whole image");
        }

        // Either way one file counts as moved. In the "both" case the copy is already whole, and
        // what remains is deleting the original.
        Assert.Equal(1, FolderMove.MoveFiles(From, To, IsImage));

        Assert.Equal("the whole image", Read("cache/a.png"));
        Assert.False(File.Exists(folder.File("data/a.png")));
        Assert.False(File.Exists(folder.File("cache/a.png" + FolderMove.PartSuffix)));
        // A further run finds nothing to do, so repeating the move at each start is harmless.
        Assert.Equal(0, FolderMove.MoveFiles(From, To, IsImage));
    }

    [Fact]
    public void One_folder_for_both_moves_nothing()
    {
        Write("data/a.png", "image");
        // Copying a file onto itself and then deleting the original would lose it, so equal
        // folders must leave it alone.
        Assert.Equal(0, FolderMove.MoveFiles(From, From, IsImage));
        Assert.Equal("image", Read("data/a.png"));
    }
}
