using System.Numerics;
using Songstrike.Engine;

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
        Overlay.Parts fixParts = Overlay.Build(content, "BeatFixPanel", "FIX THE BEAT", "",
            ("Tap the beat", () => fix.Tap()), ("×2", () => fix.Double()), ("÷2", () => fix.Halve()), ("Shift half a beat", () => fix.ShiftHalf()), ("Close", () => fix.Close()));
        fix = fixParts.Root.AddComponent<BeatFixPanel>();
        fix.panel = fixParts.Root;
        fix.message = fixParts.Message;
        section.fixPanel = fix;
        section.pathText = path;
        section.statusText = status;
        return section;
    }
}
