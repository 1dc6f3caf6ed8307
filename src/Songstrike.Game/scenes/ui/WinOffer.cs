using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The song offer of the play scene's result panel: a heading and two offer items, with the offer component
/// on the panel itself, so every showing of the panel draws two new songs.
/// </summary>
public static class WinOffer
{
    /// <summary>Layout units between the two items' centres.</summary>
    public const float ItemGap = 200f;

    /// <summary>Adds the offer to <paramref name="winPanel"/>, its items centred at <paramref name="position"/> in the panel.</summary>
    public static RandomSongWin AddTo(GameObject winPanel, DataSong catalogue, Vector2 position)
    {
        RectTransform group = UiKit.Box(winPanel.Transform, "SongOffer", position, new Vector2(SongRowTemplate.Width, (ItemGap * 2f) + 80f));
        UiKit.Label(group.Transform, "Heading", "PLAY NEXT", 40, new Vector2(0f, ItemGap), new Vector2(600f, 56f), color: MenuArt.Muted, bold: true);
        var items = new ItemSong[2];
        for (int i = 0; i < items.Length; i++)
        {
            GameObject item = winPanel.Host.Instantiate(SongRowTemplate.OfferItem, group.Transform);
            item.Name = "OfferItem" + i;
            RectTransform.Of(item).AnchoredPosition = new Vector2(0f, (ItemGap * 0.5f) - (i * ItemGap) - 20f);
            items[i] = item.GetComponent<ItemSong>()!;
        }

        RandomSongWin offer = winPanel.AddComponent<RandomSongWin>();
        offer.songItem = items;
        offer.dataSong = catalogue;
        return offer;
    }
}
