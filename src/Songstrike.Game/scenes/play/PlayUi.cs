using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Replays;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The play scene's screen UI, laid out on the 1080 × 1920 reference: the running score, the perfect and good
/// labels, the start panel, the continue offer, the result panel and the panel shown when a level is refused,
/// the overlays in the house style. Buttons are bound to the panel operations as the scene authors them.
/// </summary>
internal static class PlayUi
{
    public static readonly Color Star = Color.FromBytes(255, 200, 40);

    /// <summary>
    /// The ready screen's how-to, the same before every run of every song, catalogue or imported, first or
    /// hundredth: how to shoot and how to aim.
    /// </summary>
    public const string ReadyHint = "Tap on the beat, hold to keep shooting\nDrag sideways to aim";

    /// <summary>Height, as a fraction of the screen from the bottom, of the ready screen's words.</summary>
    public const float ReadyTextAt = 0.66f;

    /// <summary>From the top of the screen, the top of the ready screen's card for the volume controls.</summary>
    public const float SettingsCardTop = 300f;

    /// <summary>The size of the ready screen's card for the volume controls.</summary>
    public static readonly Vector2 SettingsCardSize = new(780f, 250f);

    /// <summary>The card the running score stands on.</summary>
    public static readonly Vector2 ScoreCardSize = new(400f, 136f);

    /// <summary>From the top of the screen, the top of the combo's card, below the score's.</summary>
    public const float ComboCardTop = 200f;

    /// <summary>The card the combo of perfects stands on: wide enough for "99 PERFECT IN A ROW".</summary>
    public static readonly Vector2 ComboCardSize = new(820f, 96f);

    /// <summary>Height of the result card's centre, as a fraction of the screen from the bottom, and its size.</summary>
    public const float ResultCardAt = 0.663f;

    public static readonly Vector2 ResultCardSize = new(900f, 880f);

    /// <summary>How much of the house shade dims the run behind the ready screen: the world stays in view.</summary>
    private const float ReadyShade = 0.3f;

    /// <summary>Reference units the hit labels' dark edge reaches out from their glyphs.</summary>
    public const float LabelEdge = 6f;

    /// <summary>The labels pop for this long, then their clip's end hides them.</summary>
    public const float LabelTime = 0.6f;

    private static readonly AnimatorController LabelPop = MakeLabelPop();

    /// <summary>What the controller and the panels are wired to.</summary>
    internal sealed record Parts(
        CanvasController Canvas,
        Text Score,
        GameObject Perfect,
        GameObject Good,
        GameObject[] Stars,
        Text Title,
        Text ResultScore,
        GameObject ErrorPanel,
        Text ErrorText,
        Image Flash,
        Text Combo,
        GameObject ComboCard,
        Text HowTo,
        Image Progress,
        HitErrorBar HitBar,
        RunCoach Coach);

    public static Parts Build(Host host, GameObject root)
    {
        root.AddComponent<Canvas>();
        RectTransform.Of(root);
        CanvasController canvas = root.AddComponent<CanvasController>();

        // The score and the combo stand on house cards: the sky behind them is too light for white or gold text to
        // read. The score's card hangs just below the progress bar at the top.
        GameObject scoreCard = HouseStyle.Card(root.Transform, "ScoreCard", UiKit.Top, new Vector2(0f, -44f), ScoreCardSize).GameObject;
        Text score = Label(host, scoreCard, "Score", "0", 96, UiKit.Center, Vector2.Zero, ScoreCardSize);
        score.FontStyle = FontStyle.Bold;
        score.Color = HouseStyle.Light;
        GameObject perfect = Pop(host, root, "PERFECT", "PERFECT!", Star);
        GameObject good = Pop(host, root, "GOOD", "GOOD", Color.FromBytes(120, 220, 255));
        // The song's progress: a thin bar along the top, filled as the music plays.
        GameObject progressTrack = Box(host, root, "SongProgress", Color.White.WithAlpha(0.3f), new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(960f, 16f));
        progressTrack.GetComponent<Image>()!.RaycastTarget = false;
        Image progress = Panel(host, progressTrack, "Fill", Star).GetComponent<Image>()!;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        progress.RaycastTarget = false;
        GameObject comboCard = HouseStyle.Card(root.Transform, "ComboCard", UiKit.Top, new Vector2(0f, -ComboCardTop), ComboCardSize).GameObject;
        Text combo = Label(host, comboCard, "Combo", "", 56, UiKit.Center, Vector2.Zero, ComboCardSize);
        combo.Color = HouseStyle.Accent;
        combo.FontStyle = FontStyle.Bold;

        HitErrorBar hitBar = BuildHitBar(host, root);
        RunCoach coach = BuildCoach(root.Transform);

        // The perfect flash lies over the run and under the panels, and never takes a tap.
        Image flash = Panel(host, root, "Flash", Color.White.WithAlpha(0f)).GetComponent<Image>()!;
        flash.RaycastTarget = false;

        // Start: a touch anywhere starts the run, on the press. The panel pops in like the other overlays.
        GameObject start = Panel(host, root, "StartPanel", HouseStyle.Shade.WithAlpha(ReadyShade));
        start.AddComponent<Guide>().canvas = canvas;
        start.AddComponent<PanelPop>();
        // The volume controls' card at the top, under the score; the menus put the controls on it. It takes no tap
        // of its own, so a tap beside a control still starts the run.
        HouseStyle.Card(start.Transform, "SettingsCard", UiKit.Top, new Vector2(0f, -SettingsCardTop), SettingsCardSize);
        // The words stand on a card of their own, so they read on any part of the world, above the hero, who
        // stands in the lower third, so they never cover it.
        HouseStyle.Card(start.Transform, "ReadyCard", new Vector2(0.5f, ReadyTextAt), new Vector2(0f, -25f), new Vector2(960f, 320f));
        Text ready = Label(host, start, "Hint", "TAP TO START", 88, new Vector2(0.5f, ReadyTextAt), Vector2.Zero, new Vector2(900f, 140f));
        ready.FontStyle = FontStyle.Bold;
        ready.Color = HouseStyle.Accent;
        Text howTo = Label(host, start, "HowTo", ReadyHint, 42, new Vector2(0.5f, ReadyTextAt), new Vector2(0f, -110f), new Vector2(900f, 120f));
        howTo.FontStyle = FontStyle.Bold;
        howTo.Color = HouseStyle.Light;
        canvas.StartPanel = start;

        // Continue offer: a countdown, a rewarded-video continue and, after 3 s, the way out.
        GameObject offer = HouseStyle.Overlay(root.Transform, "Losepanel");
        PanelContinueControll continueOffer = offer.AddComponent<PanelContinueControll>();
        HouseStyle.Title(offer.Transform, "Question", "CONTINUE?", new Vector2(0.5f, 0.7f), Vector2.Zero, size: 110f);
        continueOffer.txt_Num = HouseStyle.Text(offer.Transform, "Num", "5", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(400f, 260f), 220f, HouseStyle.Light, bold: true);
        HouseStyle.Button(offer.Transform, "ContinueButton", "WATCH VIDEO", HouseStyle.Kind.Positive, new Vector2(0.5f, 0.4f), Vector2.Zero, canvas.Continues);
        continueOffer.notksbtt = HouseStyle.Button(offer.Transform, "NoThanksButton", "No thanks", HouseStyle.Kind.Quiet, new Vector2(0.5f, 0.3f), Vector2.Zero, canvas.NoTksButton).GameObject;
        continueOffer.notksbtt.SetActive(false);
        offer.SetActive(false);
        canvas.Losepanel = offer;

        // Result: the song, whether it was won, up to three stars, the score and the run's play; the menus add the
        // run's progress at the card's foot and the song offer below.
        GameObject result = HouseStyle.Overlay(root.Transform, "Winpanel");
        GameObject card = HouseStyle.Card(result.Transform, "Card", new Vector2(0.5f, ResultCardAt), Vector2.Zero, ResultCardSize).GameObject;
        // Centred on its anchor: with the pivot at the anchor the card would hang lower, over the song offer's
        // heading and its first row, which are placed below a card centred there.
        RectTransform.Of(card).Pivot = UiKit.Center;
        // Top to bottom on the card, each clear of the next: the song's name, the outcome, the stars (the middle one
        // raised), the score, the play's figures and the offset suggestion, and the progress the menus add.
        float half = ResultCardSize.Y * 0.5f;
        Text title = HouseStyle.Title(card.Transform, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -40f), 840f, 72f);
        Text outcome = HouseStyle.Text(card.Transform, "Outcome", "", UiKit.Center, new Vector2(0f, half - 175f), new Vector2(840f, 56f), 44f, HouseStyle.Light, bold: true);
        Text resultScore = HouseStyle.Text(card.Transform, "ResultScore", "0", UiKit.Center, new Vector2(0f, half - 400f), new Vector2(700f, 84f), 80f, HouseStyle.Light, bold: true);
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // An empty socket for each star the run can earn; the lit star over it shows when it is earned.
            GameObject socket = Box(host, card, "Socket" + (i + 1), Color.White.WithAlpha(0.16f), UiKit.Center, new Vector2((i - 1) * 170f, half - (i == 1 ? 270f : 288f)), new Vector2(130f, 130f));
            socket.GetComponent<Image>()!.Sprite = StarArt.Sprite;
            stars[i] = Panel(host, socket, "Star" + (i + 1), Star);
            stars[i].GetComponent<Image>()!.Sprite = StarArt.Sprite;
            stars[i].SetActive(false);
        }

        ResultDetails details = result.AddComponent<ResultDetails>();
        details.outcome = outcome;
        details.judgements = StatLine(card.Transform, "Judgements", half - 478f);
        details.streak = StatLine(card.Transform, "Streak", half - 522f);
        details.timing = StatLine(card.Transform, "Timing", half - 566f);
        details.suggestion = HouseStyle.Text(card.Transform, "Suggestion", "", UiKit.Center, new Vector2(-130f, half - 640f), new Vector2(600f, 64f), 36f, HouseStyle.Accent, bold: true);
        details.adjust = HouseStyle.Button(card.Transform, "AdjustButton", "ADJUST", HouseStyle.Kind.Positive, UiKit.Center, new Vector2(300f, half - 640f), details.ApplySuggestion, width: 240f, height: 84f).GameObject;

        HouseStyle.Button(result.Transform, "RestartButton", "PLAY AGAIN", HouseStyle.Kind.Primary, new Vector2(0.5f, 0.137f), Vector2.Zero, canvas.Restart);
        HouseStyle.Button(result.Transform, "HomeButton", "MENU", HouseStyle.Kind.Quiet, new Vector2(0.5f, 0.05f), Vector2.Zero, canvas.HomeButton);
        BuildBests(root, result, card, half);
        result.SetActive(false);
        canvas.Winpanel = result;

        // A level that cannot be built: what went wrong, and the way back to the menu.
        GameObject error = HouseStyle.Overlay(root.Transform, "LevelErrorPanel");
        HouseStyle.Title(error.Transform, "Heading", "This song cannot be played", new Vector2(0.5f, 0.65f), Vector2.Zero, size: 72f);
        Text message = HouseStyle.Body(error.Transform, "Message", "", new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(960f, 260f), 44f);
        HouseStyle.Button(error.Transform, "MenuButton", "BACK TO MENU", HouseStyle.Kind.Quiet, new Vector2(0.5f, 0.35f), Vector2.Zero, () => host.Scenes.LoadScene(SongstrikeScenes.Menu));
        error.SetActive(false);

        HouseStyle.FadeIn(root.Transform);
        return new Parts(canvas, score, perfect, good, stars, title, resultScore, error, message, flash, combo, comboCard, howTo, progress, hitBar, coach);
    }

    /// <summary>
    /// The player's own runs from the result: "WATCH BEST RUN" and "BESTS" side by side at the card's foot, under
    /// the progress the menus add, and the table of personal bests: beside the result rather than in it, so it
    /// covers the song offer the menus add to the result.
    /// </summary>
    private static BestRunsPanel BuildBests(GameObject root, GameObject result, GameObject card, float half)
    {
        BestRunsPanel bests = result.AddComponent<BestRunsPanel>();
        bests.watch = SmallButton(HouseStyle.Button(card.Transform, "WatchBestButton", "WATCH BEST RUN", HouseStyle.Kind.Positive, UiKit.Center, new Vector2(-110f, half - 835f), bests.WatchBest, width: 400f, height: 60f)).GameObject;
        SmallButton(HouseStyle.Button(card.Transform, "BestsButton", "BESTS", HouseStyle.Kind.Quiet, UiKit.Center, new Vector2(220f, half - 835f), bests.OpenTable, width: 220f, height: 60f));
        GameObject table = HouseStyle.Overlay(root.Transform, "PersonalBests");
        GameObject sheet = HouseStyle.Card(table.Transform, "Card", UiKit.Center, new Vector2(0f, 60f), new Vector2(1000f, 1300f)).GameObject;
        RectTransform.Of(sheet).Pivot = UiKit.Center;
        HouseStyle.Title(sheet.Transform, "Title", "PERSONAL BESTS", new Vector2(0.5f, 1f), new Vector2(0f, -40f), 900f, 72f);
        bests.heading = HouseStyle.Text(sheet.Transform, "Song", "", new Vector2(0.5f, 1f), new Vector2(0f, -175f), new Vector2(900f, 56f), 44f, HouseStyle.Light, bold: true);
        HouseStyle.Text(sheet.Transform, "Columns", "      DATE            SCORE   ACCURACY  STARS  LEVEL", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(920f, 44f), 32f, HouseStyle.Soft, bold: true);
        bests.rows = new Text[RunArchive.TableSize];
        for (int i = 0; i < bests.rows.Length; i++)
        {
            bests.rows[i] = HouseStyle.Text(sheet.Transform, "Row" + (i + 1), "", new Vector2(0.5f, 1f), new Vector2(0f, -320f - (i * 74f)), new Vector2(920f, 60f), 36f, i == 0 ? HouseStyle.Accent : HouseStyle.Light, bold: i == 0);
        }

        bests.watchInTable = HouseStyle.Button(table.Transform, "WatchBestButton", "WATCH BEST RUN", HouseStyle.Kind.Positive, new Vector2(0.5f, 0.137f), Vector2.Zero, bests.WatchBest).GameObject;
        HouseStyle.Button(table.Transform, "CloseButton", "CLOSE", HouseStyle.Kind.Quiet, new Vector2(0.5f, 0.05f), Vector2.Zero, bests.CloseTable);
        table.SetActive(false);
        bests.table = table;
        return bests;
    }

    /// <summary>A button of the card's foot, its caption sized to its low height.</summary>
    private static Button SmallButton(Button button)
    {
        if (button.GameObject.Find("Caption")?.GetComponent<Text>() is { } caption)
        {
            caption.FontSize = 34f;
        }

        return button;
    }

    /// <summary>Number of marks the hit-error bar shows at once.</summary>
    public const int HitBarMarks = 12;

    /// <summary>
    /// The hit-error bar: a dark track with the perfect band and a centre line, "EARLY" and "LATE" at its ends,
    /// and its marks; its component keeps it under the hero. None of it takes a tap.
    /// </summary>
    private static HitErrorBar BuildHitBar(Host host, GameObject root)
    {
        GameObject holder = host.CreateObject("HitErrorBar", root.Transform);
        HitErrorBar component = holder.AddComponent<HitErrorBar>();
        float width = HitErrorBar.HalfWidth * 2f;
        GameObject bar = Box(host, holder, "Bar", HouseStyle.Shade.WithAlpha(0.55f), UiKit.Center, Vector2.Zero, new Vector2(width + 24f, 30f));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        GameObject band = Box(host, bar, "PerfectBand", HitErrorBar.PerfectMark.WithAlpha(0.35f), UiKit.Center, Vector2.Zero, new Vector2(120f, 30f));
        band.GetComponent<Image>()!.RaycastTarget = false;
        Box(host, bar, "Centre", Color.White, UiKit.Center, Vector2.Zero, new Vector2(4f, 44f)).GetComponent<Image>()!.RaycastTarget = false;
        foreach ((string name, string word, float x) in new[] { ("Early", "EARLY", -HitErrorBar.HalfWidth - 90f), ("Late", "LATE", HitErrorBar.HalfWidth + 90f) })
        {
            // Beside the bar's ends, over the pale track: a dark edge carries the light words.
            Text end = Label(host, bar, name, word, 36, UiKit.Center, new Vector2(x, 0f), new Vector2(150f, 44f));
            end.Color = HouseStyle.Light;
            end.FontStyle = FontStyle.Bold;
            Outline edge = end.GameObject.AddComponent<Outline>();
            edge.EffectColor = HouseStyle.TextEdge;
            edge.EffectDistance = 3f;
        }

        var marks = new Image[HitBarMarks];
        for (int i = 0; i < marks.Length; i++)
        {
            GameObject mark = Box(host, bar, "Mark" + i, HitErrorBar.PerfectMark, UiKit.Center, Vector2.Zero, new Vector2(8f, 36f));
            marks[i] = mark.GetComponent<Image>()!;
            marks[i].RaycastTarget = false;
            mark.SetActive(false);
        }

        component.bar = bar;
        component.band = RectTransform.Of(band);
        component.marks = marks;
        bar.SetActive(false);
        return component;
    }

    /// <summary>
    /// From the bottom of the screen, the foot of the coach's card: below the hero and its hit-error bar, where
    /// nothing of the run is drawn. Higher up it would cover the bars and pips of the enemies it talks about.
    /// </summary>
    public const float CoachCardFoot = 110f;

    public static readonly Vector2 CoachCardSize = new(960f, 150f);

    /// <summary>The coach's card at the foot of the screen: the guide's step over the rule. It takes no tap.</summary>
    private static RunCoach BuildCoach(Transform root)
    {
        RectTransform holder = UiKit.Fill(root, "Coach");
        RunCoach coach = holder.GameObject.AddComponent<RunCoach>();
        GameObject card = HouseStyle.Card(holder.Transform, "CoachCard", UiKit.Bottom, new Vector2(0f, CoachCardFoot), CoachCardSize).GameObject;
        coach.card = card;
        coach.step = HouseStyle.Text(card.Transform, "Step", "", UiKit.Top, new Vector2(0f, -14f), new Vector2(900f, 44f), 36f, HouseStyle.Soft, bold: true);
        coach.caption = HouseStyle.Text(card.Transform, "Rule", "", UiKit.Bottom, new Vector2(0f, 18f), new Vector2(940f, 80f), 42f, HouseStyle.Accent, bold: true);
        card.SetActive(false);
        return coach;
    }

    /// <summary>One line of the result's figures, centred on the card at <paramref name="y"/> from its middle.</summary>
    private static Text StatLine(Transform card, string name, float y) =>
        HouseStyle.Text(card, name, "", UiKit.Center, new Vector2(0f, y), new Vector2(840f, 44f), 36f, HouseStyle.Light, bold: false);

    /// <summary>A rectangle filling its parent, tinted <paramref name="color"/>.</summary>
    private static GameObject Panel(Host host, GameObject parent, string name, Color color)
    {
        GameObject obj = host.CreateObject(name, parent.Transform);
        RectTransform.Of(obj).Stretch();
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private static GameObject Box(Host host, GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        GameObject obj = host.CreateObject(name, parent.Transform);
        Place(obj, anchor, position, size);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private static Text Label(Host host, GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        GameObject obj = host.CreateObject(name, parent.Transform);
        Place(obj, anchor, position, box);
        Text text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A hit label: hidden until shown, it pops and its clip's end hides it again.</summary>
    private static GameObject Pop(Host host, GameObject parent, string name, string value, Color color)
    {
        Text text = Label(host, parent, name, value, 110, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900f, 160f));
        text.Color = color;
        text.FontStyle = FontStyle.Bold;
        // It pops over the pale track and the sky, where no colour of its own would read: a dark edge carries it.
        Outline edge = text.GameObject.AddComponent<Outline>();
        edge.EffectColor = HouseStyle.TextEdge;
        edge.EffectDistance = LabelEdge;
        text.GameObject.AddComponent<hidetext>();
        // The label follows the hit's place in the world, not the layout.
        text.GameObject.AddComponent<WorldAnchored>();
        text.GameObject.AddComponent<Animator>().Controller = LabelPop;
        text.GameObject.SetActive(false);
        return text.GameObject;
    }

    private static void Place(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = RectTransform.Of(obj);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    private static AnimatorController MakeLabelPop()
    {
        var c = new AnimatorController();
        AnimatorState pop = c.AddState("Pop", LabelTime).AddEventAtEnd("hide");

        // Grows in fast, then settles, so each hit reads as a beat of its own.
        pop.Pose = static (obj, t) =>
        {
            float k = Math.Clamp(t / 0.12f, 0f, 1f);
            const float peak = BeatFeel.LabelPeakScale;
            obj.Transform.LocalScale = new Vector3(0.6f + ((peak - 0.6f) * k) - ((peak - 1f) * Math.Clamp((t - 0.12f) / 0.2f, 0f, 1f)));
        };
        return c;
    }
}
