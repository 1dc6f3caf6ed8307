/*
 * Exercises the menu's section of imported songs through the headless MenuWorld, from import to
 * removal. Each fact takes the same MP3 fixture in through the importer, the add panel or a window
 * drop, then sends clicks and keys and reads back the rows, the preferences store and the data
 * folder. Tests that need a song in the list from the start import it between Create and OpenMenu;
 * the others open the menu first and let the section do the import. Rows are looked up by the id
 * the importer gave, so no test depends on a fixed id.
 */
using Songstrike.Engine;
using Songstrike.Game.Import;
using Songstrike.Game.Tests.Songs.Import;

namespace Songstrike.Game.Tests.Menus;

public sealed class MySongsSectionTests
{
    /// <summary>
    /// Tests rely on two properties of this fixture: its bare file name becomes the title when none
    /// is given, and its 120 BPM is the tempo the beat-fix test doubles and taps back in.
    /// </summary>
    private static readonly string Mp3 = ImportFolder.Fixture("clicks-120bpm.mp3");

    [Fact]
    public void Imported_songs_are_listed_after_the_catalogue_with_their_stars_and_best_score_and_play_by_id()
    {
        // Create leaves the menu closed, so the import, stars and score are all in place before
        // the section lays out its first rows.
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3, "Clicks", "Metronome"), world.Host.Application.DataPath);
        // An imported song keeps its stars and best score under the same key prefixes plus id that
        // PlayerPrefsController defines.
        world.Store.SetInt(PlayerPrefsController.StarKey + song.Id, 2);
        world.Store.SetInt(PlayerPrefsController.HighScoreKey + song.Id, 41);

        world.OpenMenu();

        MySongsSection section = Section(world);
        SongItemController row = section.Rows[song.Id];
        Assert.Equal("Clicks", row.nameSong!.Value);
        Assert.Equal("Metronome", row.nameSinger!.Value);
        Assert.Equal("41", row.ScoreText!.Value);
        Assert.Equal(2, row.starEarnedLightImage.Count(i => i.GameObject.ActiveSelf));
        Transform stack = row.Transform.Parent!;
        int heading = stack.Children.ToList().FindIndex(t => t.GameObject.Name == "MySongsHeading");
        // Position among the stack's children stands for order on screen. FindIndex gives -1 for a
        // missing heading, which cannot be greater than the row's index, so a missing heading
        // fails here too.
        Assert.True(heading > stack.Children.ToList().FindIndex(t => t.GameObject == world.Row(1).GameObject), "the section comes after the catalogue");
        Assert.True(row.Transform.SiblingIndex > heading);

        world.Click(row.playButton!);
        // Click steps one frame itself; these two more let the requested play scene load before
        // its builds are counted.
        world.Frames(2);

        // The play scene learns which song to start from this stored id.
        Assert.Equal(song.Id, world.Store.GetInt("musicplay", 0));
        Assert.Equal(1, world.PlayLoads);
    }

    [Fact]
    public void An_imported_song_chosen_in_its_row_is_the_one_the_menus_play_control_starts()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();

        // RowButton only chooses the song. The log is cleared after it, so the event checked below
        // can come only from the play control.
        world.Click(Section(world).Rows[song.Id].RowButton!);
        world.ClearLog();
        world.List.ButtonPlayGameDiscMain();
        world.Frames(2);

        Assert.Equal(1, world.PlayLoads);
        Assert.Equal(song.Id, world.Store.GetInt("musicplay", 0));
        Assert.Equal(["button_click: btnPlayMusicClick_idsong_" + song.Id + "=success"], world.ButtonEvents);
    }

    [Fact]
    public void A_typed_path_is_imported_and_listed_and_a_bad_file_shows_why_and_adds_nothing()
    {
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(2));
        MySongsSection section = Section(world);
        // The .ogg ending makes the content, not the extension, the reason for refusal, and the
        // random part keeps parallel or repeated runs from sharing a file.
        string junk = Path.Combine(Path.GetTempPath(), "songstrike-not-a-song-" + Guid.NewGuid().ToString("N")[..8] + ".ogg");
        File.WriteAllText(junk, "plain words");
        try
        {
            world.Click(section.AddButton!);
            Assert.True(section.PanelOpen);

            Type(world, junk);
            Assert.Empty(section.Rows);
            // The message must name the offending path as well as the reason.
            Assert.Contains(junk, section.statusText!.Value);
            Assert.Contains("not an audio file", section.statusText.Value);

            // Type does not clear the field, so the refused path is taken out one character at a
            // time. The key is released after each frame so that the next round is a new press;
            // leftover characters would end up in front of the second path.
            for (int i = 0; i < junk.Length; i++)
            {
                world.Host.Input.PressKey(Key.Backspace);
                world.Frames(1);
                world.Host.Input.ReleaseKey(Key.Backspace);
            }

            Type(world, Mp3);
        }
        finally
        {
            // Runs even when an assertion throws, so no junk file stays in the temp folder.
            File.Delete(junk);
        }

        // Exactly one song also shows that the refused file left nothing behind in the list.
        Song listed = Assert.Single(MySongs.For(world.Host).Songs);
        // No title was typed, so the row shows the file name without its extension.
        Assert.Equal("clicks-120bpm", section.Rows[listed.id].nameSong!.Value);
        Assert.Contains("Added", section.statusText.Value);
    }

    [Fact]
    public void A_file_dropped_on_the_window_is_imported()
    {
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(2));
        MySongsSection section = Section(world);

        // The drop goes straight to the window's input with the add panel closed; three frames
        // cover the import and the new row.
        world.Host.Input.DropFile(Mp3);
        world.Frames(3);

        Assert.Single(section.Rows);
    }

    [Fact]
    public void Remove_asks_once_then_takes_the_song_out_of_the_list_and_the_data_folder()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();
        MySongsSection section = Section(world);
        // The row has several buttons, so this one is found by its object's name; Single fails the
        // test if there is none or more than one.
        Button remove = section.Rows[song.Id].Transform.Children.Single(t => t.GameObject.Name == "Remove").GameObject.GetComponent<Button>()!;

        world.Click(remove);
        // The first click only asks for confirmation, so the files must still be on disk. The
        // second click on the same button removes them.
        Assert.True(Directory.Exists(song.Folder));
        world.Click(remove);

        Assert.Empty(section.Rows);
        Assert.Empty(MySongs.For(world.Host).Songs);
        Assert.False(Directory.Exists(song.Folder));
    }

    [Fact]
    public void A_thousand_imported_songs_make_only_the_rows_in_view_and_scrolling_to_the_end_makes_the_last_one()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3, "Clicks"), world.Host.Application.DataPath);
        // One real import plus 999 copies makes the 1000 songs counted below, without decoding the
        // audio a thousand times.
        ImportFolder.Copies(song, 999);

        world.OpenMenu();
        MySongsSection section = Section(world);
        IReadOnlyList<Song> songs = MySongs.For(world.Host).Songs;

        Assert.Equal(1000, songs.Count);
        // The upper bound fails if a row is made for each song, the lower one if none is made at
        // all.
        Assert.InRange(section.Rows.Count, 1, 30);
        Assert.Contains(songs[0].id, section.Rows.Keys);
        RectTransform stack = RectTransform.Of(section.GameObject);
        // The stack must be as tall as a thousand real rows although few exist; otherwise the
        // scroll range would be too short to reach the last song.
        Assert.True(stack.SizeDelta.Y > 1000 * Songstrike.Game.Scenes.SongRowTemplate.Height, $"the list is {stack.SizeDelta.Y} tall, as if every row were made");

        // Zero is the bottom of the list. The frames after it let the section swap its rows for
        // those now in view.
        world.Host.FindAll<ScrollRect>().Single().VerticalNormalizedPosition = 0;
        world.Frames(2);

        Assert.Contains(songs[^1].id, section.Rows.Keys);
        // Rows that scroll out of view have to leave the dictionary, or the count would grow with
        // each scroll.
        Assert.DoesNotContain(songs[0].id, section.Rows.Keys);
        Assert.InRange(section.Rows.Count, 1, 30);
        SongItemController last = section.Rows[songs[^1].id];
        // The row made last must still be placed below the RowsAbove object, not just be present
        // in the stack.
        Assert.True(last.Transform.SiblingIndex > stack.Transform.Children.ToList().FindIndex(t => t.GameObject.Name == "RowsAbove"));
    }

    [Fact]
    public void A_tapped_imported_row_takes_the_selected_look_from_the_catalogue_row_and_gives_it_back()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();
        SongItemController imported = Section(world).Rows[song.Id];
        // The first catalogue row is selected when the menu opens, so there is a look for the
        // imported row to take over.
        Assert.True(world.Row(0).barSelectedMusicItemImage!.GameObject.ActiveSelf);

        world.Click(imported.RowButton!);

        Assert.True(imported.barSelectedMusicItemImage!.GameObject.ActiveSelf);
        Assert.True(imported.Ring!.ActiveSelf);
        Assert.False(world.Row(0).barSelectedMusicItemImage!.GameObject.ActiveSelf);
        Assert.False(world.Row(0).Ring!.ActiveSelf);

        // Now the other direction: choosing a catalogue row has to clear the imported one, so only
        // one row in the two lists looks selected.
        world.Click(world.Row(1).RowButton!);
        world.Frames(1);

        Assert.True(world.Row(1).barSelectedMusicItemImage!.GameObject.ActiveSelf);
        Assert.False(imported.barSelectedMusicItemImage.GameObject.ActiveSelf);
        Assert.False(imported.Ring.ActiveSelf);
    }

    [Fact]
    public void An_audio_imports_difficulty_chip_goes_round_hard_easy_normal_and_the_song_carries_that_levels_beats()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();
        SongItemController row = Section(world).Rows[song.Id];
        Assert.Equal("NORMAL", row.difficultyCaption!.Value);

        // The chip starts at NORMAL, so three clicks go once round the cycle and end where they
        // began, which also covers the step from the last level to the first.
        foreach (string level in new[] { ImportLevels.Hard, ImportLevels.Easy, ImportLevels.Normal })
        {
            world.Click(row.difficultyButton!);
            world.Frames(1);

            Assert.Equal(level.ToUpperInvariant(), row.difficultyCaption.Value);
            Assert.Equal(level, world.Store.GetString(DifficultyProgress.ChoiceKey + song.Id, ""));
            // Each level has its own beat file in the song's folder. It is trimmed because the
            // song's beat string is compared exactly, and the song is fetched again in each round
            // to see the beats of the level just chosen.
            string beats = File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(level))).Trim();
            Assert.Equal(beats, MySongs.For(world.Host).At(song.Id)!.s_TimeBeat);
        }

        // The row keeps one chip: the old level caption is gone, the fix button sits clear of the chip.
        Assert.DoesNotContain(row.Transform.Children, t => t.GameObject.Name == "Level");
        RectTransform chip = RectTransform.Of(row.difficultyButton!.GameObject), fix = RectTransform.Of(row.Transform.Children.Single(t => t.GameObject.Name == "FixBeat").GameObject);
        // Compares the right edge of the fix button with the left edge of the chip, each being the
        // centre plus or minus half the width. A button centred at 100 and 60 wide ends at 130, so
        // the chip must begin beyond 130.
        Assert.True(fix.AnchoredPosition.X + (fix.Width / 2f) < chip.AnchoredPosition.X - (chip.Width / 2f), "the fix button overlaps the difficulty chip");
    }

    [Fact]
    public void The_fix_panel_opened_from_a_row_doubles_the_beats_and_eight_taps_set_them_again()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();
        Button fix = Section(world).Rows[song.Id].Transform.Children.Single(t => t.GameObject.Name == "FixBeat").GameObject.GetComponent<Button>()!;
        // The panel exists while closed, so hidden objects have to be included in the search.
        BeatFixPanel panel = world.Host.FindAll<BeatFixPanel>(includeHidden: true).Single();

        world.Click(fix);
        Assert.True(panel.IsOpen);
        world.Click(Button(panel, "×2"));

        // Doubling the fixture's 120 BPM gives 240; the range leaves 2 BPM for the error of the
        // tempo estimate.
        Assert.InRange(MySongs.For(world.Host).RecordOf(song.Id)!.Bpm, 238, 242);
        Assert.Contains("240 BPM", panel.message!.Value);

        // Taps every half second while the preview plays (a click takes one frame): 120 BPM again.
        for (int i = 0; i < BeatFix.Taps; i++)
        {
            // 29 frames here and the one inside Click put 30 frames, half a second, between taps:
            // 60 / 0.5 = 120 BPM.
            world.Frames(29);
            world.Click(Button(panel, "Tap the beat"));
        }

        // The taps replace the doubled tempo instead of scaling it, so the result is near 120 and
        // not 240.
        Assert.InRange(MySongs.For(world.Host).RecordOf(song.Id)!.Bpm, 119, 121);
        Assert.Contains("set by your taps", panel.message.Value);
        world.Click(Button(panel, "Close"));
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Null, empty and relative values all fall back to Music under the home folder. A relative
    /// value is dropped, not joined to home: relative/music with /home/p gives /home/p/Music.
    /// </summary>
    [Theory]
    [InlineData("/srv/tunes", "/home/p", "/srv/tunes")]
    [InlineData(null, "/home/p", "/home/p/Music")]
    [InlineData("", "/home/p", "/home/p/Music")]
    [InlineData("relative/music", "/home/p", "/home/p/Music")]
    public void The_music_folder_is_XDG_MUSIC_DIR_when_absolute_else_Music_at_home(string? xdg, string home, string expected) =>
        Assert.Equal(expected, MusicFolder.Root(xdg, home));

    [Fact]
    public void The_add_panel_lists_the_music_folder_a_file_fills_the_path_and_a_folder_opens()
    {
        using var music = new ImportFolder();
        Directory.CreateDirectory(Path.Combine(music.Root, "Album"));
        File.Copy(Mp3, Path.Combine(music.Root, "Album", "clicks.mp3"));
        // One byte is enough for both files: the listing goes by name, and neither of them is
        // imported.
        music.Bytes("b-notes.txt", [1]);
        string song = music.Bytes("a-song.ogg", [1]);
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(2));
        MySongsSection section = Section(world);
        // Has to be set before the add panel opens, so that it lists this temporary folder and not
        // the one of the user running the test.
        section.musicFolder = music.Root;

        world.Click(section.AddButton!);

        // Folders first, then the files an import takes; the text file is not listed.
        Assert.Equal(["Album", "data", "a-song.ogg"], section.Listed.Select(e => e.Name));
        // entryTexts runs parallel to Listed, so index 2 is the first file after the two folders.
        // The data folder comes with ImportFolder.
        Assert.Equal("a-song.ogg", section.entryTexts[2].Value);
        // The caption is a child of the clickable entry, hence the step up to its parent.
        world.Click(section.entryTexts[2].Transform.Parent!.GameObject.GetComponent<Button>()!);
        Assert.Equal(song, section.TypedPath);

        // Entry 0 is the Album folder here. Opening it lists its content in the same entries, so
        // entry 0 is the MP3 at the next click.
        world.Click(section.entryTexts[0].Transform.Parent!.GameObject.GetComponent<Button>()!);
        Assert.Equal(["clicks.mp3"], section.Listed.Select(e => e.Name));
        world.Click(section.entryTexts[0].Transform.Parent!.GameObject.GetComponent<Button>()!);
        // Clicking a file only fills in the path; Enter starts the import, and the frames after
        // the release let it finish.
        world.Host.Input.PressKey(Key.Enter);
        world.Frames(1);
        world.Host.Input.ReleaseKey(Key.Enter);
        world.Frames(2);

        Assert.Equal("clicks", Assert.Single(MySongs.For(world.Host).Songs).s_Name);
    }

    /// <summary>
    /// Finds a button of the panel by its object's name, hidden ones included; Single throws unless
    /// exactly one matches.
    /// </summary>
    private static Button Button(Component panel, string caption) => panel.GameObject.GetComponentsInChildren<Button>(includeHidden: true).Single(b => b.GameObject.Name == caption);

    [Fact]
    public void The_remove_button_is_a_visible_button_with_a_readable_caption_that_its_question_fits()
    {
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(2));
        ImportedSong song = SongImporter.Import(new ImportRequest(Mp3), world.Host.Application.DataPath);
        world.OpenMenu();
        SongItemController row = Section(world).Rows[song.Id];
        // The image, the caption and the button share one object tree, so the same object is
        // measured, read and clicked.
        Image remove = row.Transform.Children.Single(t => t.GameObject.Name == "Remove").GameObject.GetComponent<Image>()!;
        Text caption = remove.GameObject.GetComponentInChildren<Text>()!;
        RectTransform box = RectTransform.Of(remove.GameObject);

        Assert.NotNull(remove.Sprite);
        Assert.True(box.Height >= 60f && box.Width >= 300f, $"remove is {box.Width} x {box.Height}");
        Assert.True(caption.FontSize >= 34f, $"caption size {caption.FontSize}");

        world.Click(remove.GameObject.GetComponent<Button>()!);
        Assert.Equal(MySongsSection.ConfirmCaption, caption.Value);
        // The confirming question replaces the caption in the same box, so it is measured after
        // the first click, with 10 units to spare.
        Assert.True(caption.PreferredWidth <= box.Width - 10f, $"\"{caption.Value}\" is {caption.PreferredWidth} wide in {box.Width}");

        // Clear of the best score above it.
        Text scoreText = row.ScoreText!;
        // The score text sits inside ObScore, so the two Y offsets add up to its centre in the
        // row; half the font size below that is taken as its lower edge. Offsets of 20 and -5 with
        // size 40 give 20 - 5 - 20 = -5.
        float scoreBottom = RectTransform.Of(row.ObScore!).AnchoredPosition.Y + RectTransform.Of(scoreText.GameObject).AnchoredPosition.Y - (scoreText.FontSize / 2f);
        Assert.True(scoreBottom > box.AnchoredPosition.Y + (box.Height / 2f), "the remove button covers the best score");
    }

    /// <summary>
    /// Needs an opened menu: Single throws when no section exists yet.
    /// </summary>
    private static MySongsSection Section(MenuWorld world) => world.Host.FindAll<MySongsSection>(includeHidden: true).Single();

    // Types a path into the open panel and presses Enter; the import runs the frame after "Importing…" shows.
    private static void Type(MenuWorld world, string text)
    {
        foreach (char c in text)
        {
            world.Host.Input.Type(c);
        }

        // The characters get a frame of their own before Enter is pressed, so the whole path is in
        // the field when it is submitted.
        world.Frames(1);
        world.Host.Input.PressKey(Key.Enter);
        world.Frames(1);
        world.Host.Input.ReleaseKey(Key.Enter);
        world.Frames(2);
    }
}
