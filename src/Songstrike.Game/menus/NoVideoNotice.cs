using System.Collections;
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

/// <summary>
/// Tells the player that no rewarded video can be had right now, so a tap on a video button that cannot be
/// served is answered on screen instead of doing nothing. One house-style card across the lower part of the
/// screen that pops in, on a canvas of its own above the game's screens, up for a few seconds; a new notice
/// restarts its time.
/// </summary>
public sealed class NoVideoNotice : Component
{
    /// <summary>What the player reads.</summary>
    public const string Message = "No video available right now";

    /// <summary>Real seconds the notice stays up.</summary>
    public const float ShowTime = 2.5f;

    /// <summary>Above the game's canvases, below the ad network's own screen.</summary>
    public const int CanvasSortOrder = 1000;

    private GameObject strip = null!;
    private RoutineHandle? hiding;

    /// <summary>The strip with the message; hidden while no notice is up.</summary>
    public GameObject Strip => strip;

    /// <summary>Shows the notice in the active scene, making it the first time a scene needs it.</summary>
    public static void Show(Host host)
    {
        NoVideoNotice notice = host.FindFirst<NoVideoNotice>() ?? Create(host);
        notice.Restart();
    }

    private static NoVideoNotice Create(Host host)
    {
        GameObject root = host.CreateObject("NoVideoNotice");
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        RectTransform.Of(root);
        NoVideoNotice notice = root.AddComponent<NoVideoNotice>();
        // A holder that pops in, so the card and its line grow into place together; it never takes a tap.
        GameObject strip = UiKit.Fill(root.Transform, "Strip").GameObject;
        strip.AddComponent<PanelPop>();
        Image card = HouseStyle.Card(strip.Transform, "Card", UiKit.Bottom, new Vector2(0f, 360f), new Vector2(960f, 150f));
        HouseStyle.Text(card.Transform, "Text", Message, UiKit.Center, Vector2.Zero, new Vector2(920f, 150f), 52f, HouseStyle.Light, bold: true);
        strip.SetActive(false);
        notice.strip = strip;
        return notice;
    }

    private void Restart()
    {
        StopRoutine(hiding);
        strip.SetActive(true);
        hiding = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(ShowTime);
        strip.SetActive(false);
        hiding = null;
    }
}
