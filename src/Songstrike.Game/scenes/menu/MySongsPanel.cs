using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The menu's "My songs" section and its add panel: the section sits on the list's row stack after the catalogue
/// rows; the panel covers the content while a path is typed.
/// </summary>
public static class MySongsPanel
{
    public static MySongsSection AddTo(Transform content, ListSongManager list)
    {
        // Added after the list on the same object, so its first frame comes after the catalogue rows are made.
        MySongsSection section = list.GameObject.AddComponent<MySongsSection>();
        section.songItemPrefabs = list.songItemPrefabs;
        section.nameSong = list.nameSong;

        RectTransform panel = UiKit.Fill(content, "AddSongPanel");
        UiKit.Picture(panel.Transform, "Shade", null, Vector2.Zero, new Vector2(4000f, 4000f), color: MenuArt.Panel);
        UiKit.Picture(panel.Transform, "Box", MenuArt.PanelBox, new Vector2(0f, 60f), new Vector2(1000f, 760f));
        UiKit.Label(panel.Transform, "Title", "Add a song", 72, new Vector2(0f, 340f), new Vector2(900f, 100f), color: MenuArt.Gold, bold: true);
        UiKit.Label(panel.Transform, "Kinds", "Ogg, MP3, WAV or MIDI, at least 20 s", 34, new Vector2(0f, 260f), new Vector2(900f, 50f), color: MenuArt.Muted);
        UiKit.Picture(panel.Transform, "Field", null, new Vector2(0f, 150f), new Vector2(900f, 110f), color: Color.FromBytes(12, 10, 30, 255));
        Text path = UiKit.Label(panel.Transform, "Path", "…", 36, new Vector2(0f, 150f), new Vector2(860f, 100f), TextAnchor.MiddleLeft, Color.White);
        Text status = UiKit.Label(panel.Transform, "Status", "", 32, new Vector2(0f, 10f), new Vector2(900f, 140f), color: MenuArt.Muted);
        UiKit.LabelledButton(panel.Transform, "Import", MenuArt.WideButton, "Import", new Vector2(-220f, -170f), section.BeginImport, fontSize: 48);
        UiKit.LabelledButton(panel.Transform, "Cancel", MenuArt.WideButton, "Close", new Vector2(220f, -170f), section.ClosePanel, fontSize: 48);
        section.addPanel = panel.GameObject;

        BeatFixPanel fix = null!;
        Overlay.Parts fixParts = Overlay.Build(content.Parent ?? content, "BeatFixPanel", "FIX THE BEAT", "",
            ("Tap the beat", () => fix.Tap()), ("×2", () => fix.Double()), ("÷2", () => fix.Halve()), ("Shift half a beat", () => fix.ShiftHalf()), ("Close", () => fix.Close()));
        fix = fixParts.Root.AddComponent<BeatFixPanel>();
        fix.panel = fixParts.Root;
        fix.message = fixParts.Message;
        section.fixPanel = fix;
        section.pathText = path;
        section.statusText = status;

        // The music folder, listed beside the typed path: a tap on a file fills the path, on a folder opens it.
        UiKit.Picture(panel.Transform, "BrowseBox", MenuArt.PanelBox, new Vector2(0f, -600f), new Vector2(1000f, 660f));
        section.folderText = UiKit.Label(panel.Transform, "Folder", "", 36, new Vector2(0f, -320f), new Vector2(900f, 50f), TextAnchor.MiddleLeft, MenuArt.Muted);
        var entries = new Text[MySongsSection.BrowseRows];
        for (int i = 0; i < entries.Length; i++)
        {
            int row = i;
            Image entry = UiKit.Picture(panel.Transform, "Entry" + i, null, new Vector2(0f, -395f - (i * 76f)), new Vector2(900f, 68f), color: Color.FromBytes(12, 10, 30, 255));
            entry.GameObject.AddComponent<Button>().OnClick.AddPersistentListener(() => section.PressEntry(row));
            entries[i] = UiKit.Label(entry.Transform, "Name", "", 36, Vector2.Zero, new Vector2(860f, 64f), TextAnchor.MiddleLeft, Color.White);
        }

        section.entryTexts = entries;
        UiKit.LabelledButton(panel.Transform, "Up", MenuArt.SmallButton, "UP", new Vector2(-300f, -860f), section.BrowseUp, fontSize: 34);
        UiKit.LabelledButton(panel.Transform, "More", MenuArt.SmallButton, "MORE", new Vector2(300f, -860f), section.BrowseMore, fontSize: 34);
        return section;
    }
}
