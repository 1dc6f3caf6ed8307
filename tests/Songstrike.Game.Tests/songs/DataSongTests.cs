/*
 * Checks how the song catalogue is read from JSON, both from a string and from a file. Parse turns
 * the text and an assets root into songs with audio clips, and At looks a song up by position.
 * LoadFile must turn a missing, unreadable or inconsistent file into an empty catalogue plus an
 * error in the log, without throwing.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Songs;

public sealed class DataSongTests
{
    /// <summary>
    /// The second record leaves out name_bin, index3 and index2, so parsing must cope with their
    /// absence. One test below replaces the exact text "id":1, in this string, and changing the
    /// spacing would make that replacement do nothing.
    /// </summary>
    private const string Json = """
        {"songs":[
          {"id":0,"s_Name":"First Light","artist":"The Testers","name_bin":"first","typeSong":0,
           "s_TimeBeat":"0.5#1.0","index3":[1,2],"index2":[],"audio":"songs/00-first-light.ogg","filterBeat":0.25,"audioLength":61.5},
          {"id":1,"s_Name":"Locked","artist":"B","typeSong":1,"s_TimeBeat":"1","audio":"songs/01-locked.ogg","filterBeat":0.3,"audioLength":70}
        ]}
        """;

    [Fact]
    public void Parse_fills_each_song_and_makes_its_clip_from_the_catalogue_length_and_path()
    {
        // No audio file is created under this root, so Parse has to build the clips from the
        // catalogue's text alone.
        string root = Path.Combine(Path.GetTempPath(), "assets-root");
        DataSong data = DataSong.Parse(Json, root);

        Assert.Equal(2, data.songs.Length);
        Song first = data.songs[0];
        Assert.Equal(("First Light", "The Testers", "first", TypeSong.Default), (first.s_Name, first.artist, first.name_bin, first.typeSong));
        Assert.Equal("0.5#1.0", first.s_TimeBeat);
        Assert.Equal([1, 2], first.index3);
        Assert.Equal(0.25f, first.filterBeat);
        Assert.NotNull(first.audio);
        Assert.Equal("00-first-light", first.audio.Name);
        Assert.Equal(61.5f, first.audio.Length);
        // The catalogue writes paths with "/", while the expected path is joined from parts and so
        // uses the platform's separator.
        Assert.Equal(Path.Combine(root, "songs", "00-first-light.ogg"), first.audio.Source);
        Assert.Equal(TypeSong.Ad, data.songs[1].typeSong);
        Assert.Same(data.songs[1], data.At(1));
        // Positions outside the catalogue give null on either side instead of throwing.
        Assert.Null(data.At(2));
        Assert.Null(data.At(-1));
    }

    /// <summary>
    /// The cases are broken syntax, a null entry, a field of the wrong type and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"songs":[null]}""")]
    [InlineData("""{"songs":[{"id":"zero"}]}""")]
    [InlineData("")]
    public void A_catalogue_that_cannot_be_read_gives_no_songs_and_one_error_line(string text)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        // The random name keeps test runs from sharing a file, and the log check below searches
        // for this path.
        string path = Path.Combine(Path.GetTempPath(), $"catalogue-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, text);
        try
        {
            DataSong data = DataSong.LoadFile(path, Path.GetTempPath(), host.Log);
            Assert.Empty(data.songs);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_song_whose_id_is_not_its_place_spoils_the_catalogue_with_one_line_naming_it()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        string path = Path.Combine(Path.GetTempPath(), $"catalogue-{Guid.NewGuid():N}.json");
        // Entry 1 now claims id 7. The valid first song must be dropped as well, because one wrong
        // id rejects the whole catalogue.
        File.WriteAllText(path, Json.Replace("\"id\":1,", "\"id\":7,", StringComparison.Ordinal));
        try
        {
            DataSong data = DataSong.LoadFile(path, Path.GetTempPath(), host.Log);
            Assert.Empty(data.songs);
            LogLine line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("song entry 1 (\"Locked\") has id 7", line.Text, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_catalogue_file_gives_no_songs()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        DataSong data = DataSong.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-catalogue.json"), Path.GetTempPath(), host.Log);
        Assert.Empty(data.songs);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }
}
