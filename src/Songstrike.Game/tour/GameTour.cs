using System.Collections;
using System.Globalization;
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tour;

/// <summary>
/// Walks the whole game as a player would, through the same pointer and wheel input: from the launch to the
/// menu, selects a song, unlocks a locked one through the rewarded video, plays it (with the autoplay bot when
/// one is given), reaches the result, starts an offered song, loses it once, continues through the video, and
/// goes home to find the progress in the menu. Any error line or exception fails it at once. It asks the game
/// to quit when it is done either way; <see cref="Failure"/> says what went wrong.
/// </summary>
/// <remarks>
/// At each screen a player looks at (the menu, a run, the ready screen, the pause, the continue offer, the
/// result) it stops a moment for panels to settle and raises <see cref="ShotWanted"/>, so a window can take its
/// picture; a headless run just lets the requests go.
/// </remarks>
public sealed class GameTour : IInputDriver, ILogSink
{
    /// <summary>Real seconds any single step may take before the tour gives up on it.</summary>
    public const float StepTimeout = 30f;

    /// <summary>Unscaled seconds the tour waits at a screen before asking for its picture: panels fade and pop in.</summary>
    public const float ShotSettle = 0.8f;

    private readonly Host host;
    private readonly bool autoplay;
    private readonly Stack<IEnumerator> script = new();
    private readonly Lock gate = new();
    private readonly List<string> done = [];
    private readonly List<string> shots = [];
    private TourWait wait = TourWait.NextFrame;

    // The bot playing the current run, fed from this driver's own turn so the host's driver list never changes mid-step.
    private AutoplayDriver? bot;
    private double waitSince;
    private string? failure;

    private GameTour(Host host, bool autoplay)
    {
        this.host = host;
        this.autoplay = autoplay;
        script.Push(Walk());
    }

    /// <summary>True once every step was done.</summary>
    public bool Finished { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Failure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <summary>The steps done so far, in order.</summary>
    public IReadOnlyList<string> Done => done;

    /// <summary>The screens whose pictures were asked for so far, in order.</summary>
    public IReadOnlyList<string> Shots => shots;

    /// <summary>
    /// The name of the screen showing after this step, when the tour wants its picture; the window takes it and
    /// calls <see cref="TakeShot"/>. The next request replaces one nobody took.
    /// </summary>
    public string? ShotWanted { get; private set; }

    /// <summary>The pending picture's name, cleared, or null when none is wanted.</summary>
    public string? TakeShot()
    {
        string? name = ShotWanted;
        ShotWanted = null;
        return name;
    }

    /// <summary>Starts a tour on <paramref name="host"/>; with <paramref name="autoplay"/> the autoplay bot plays the first run, otherwise nobody shoots.</summary>
    public static GameTour Attach(Host host, bool autoplay = true)
    {
        var tour = new GameTour(host, autoplay);
        host.Log.AddSink(tour);
        host.AddInputDriver(tour);
        return tour;
    }

    void ILogSink.Write(in LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            Fail("an error was logged: " + line.Text);
        }
    }

    public void BeforeStep(Host stepped)
    {
        if (Finished || Failure is not null)
        {
            return;
        }

        bot?.BeforeStep(stepped);
        if (!wait.Done())
        {
            if (stepped.Time.RealtimeSinceStartup - waitSince > wait.Timeout)
            {
                Fail($"{wait.What} did not happen within {wait.Timeout:0} s");
            }

            return;
        }

        try
        {
            Advance();
        }
        catch (Exception e)
        {
            Fail($"the tour's step threw {e.GetType().Name}: {e.Message}");
        }
    }

    private void Advance()
    {
        while (script.Count > 0)
        {
            IEnumerator top = script.Peek();
            if (!top.MoveNext())
            {
                script.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    script.Push(nested);
                    continue;
                case TourWait next:
                    wait = next;
                    waitSince = host.Time.RealtimeSinceStartup;
                    return;
                default:
                    wait = TourWait.NextFrame;
                    return;
            }
        }

        Finished = true;
        Note("tour: finished");
        host.RequestQuit();
    }

    private void Fail(string reason)
    {
        lock (gate)
        {
            if (failure is not null || Finished)
            {
                return;
            }

            failure = reason;
        }

        host.RequestQuit();
    }

    private void Note(string step)
    {
        done.Add(step);
        host.Log.Info(step);
    }

    private static TourWait Until(string what, Func<bool> condition, float timeout = StepTimeout) => new(what, condition, timeout);

    private IEnumerator Walk()
    {
        yield return Until("the main menu", () => ListSongManager.Instance is { songItem.Count: > 0 }, 15f);
        Note("tour: the menu is open");
        yield return Shot("menu");
        ListSongManager list = ListSongManager.Instance!;
        MainMenuController menu = MainMenuController.instance!;

        // Select a song other than the first by tapping its row; its preview plays.
        int selected = Math.Min(1, list.songItem.Count - 1);
        yield return Click("song row " + selected, () => list.songItem[selected].GameObject);
        yield return Until("the preview of song " + selected, () => menu.audioSource.IsAlive() && menu.audioSource.Clip == menu.dataSong.songs[selected].audio);
        Note("tour: selected song " + selected.ToString(CultureInfo.InvariantCulture));

        // Unlock the first locked song through the video, then play it.
        int song = Enumerable.Range(0, list.songItem.Count).FirstOrDefault(i => PlayerPrefsController.getTypeMusic(i) == TypeSong.Ad, -1);
        if (song >= 0)
        {
            SongItemController row = list.songItem[song];
            yield return ScrollIntoView(row.GameObject);
            yield return Click("the watch-video button of song " + song, () => row.playButton.OrNull()?.GameObject);
            yield return Until("the unlock of song " + song, () => PlayerPrefsController.getTypeMusic(song) == TypeSong.Default && row.playButtonImage.OrNull()?.GameObject.ActiveSelf == true);
            Note("tour: unlocked song " + song.ToString(CultureInfo.InvariantCulture) + " through the video");
        }
        else
        {
            song = selected;
            Note("tour: no song is locked any more; playing song " + song.ToString(CultureInfo.InvariantCulture));
        }

        SongItemController played = list.songItem[song];
        yield return ScrollIntoView(played.GameObject);
        yield return Click("the play button of song " + song, () => played.playButton.OrNull()?.GameObject);
        yield return PlayRun(song, autoplay);
        if (autoplay && !(GameController.Instance is { isWin: true } && PlayerPrefsController.getStarEarnMusic(song) == 3))
        {
            Fail($"the autoplay bot did not win song {song} with three stars");
            yield break;
        }

        int high = PlayerPrefsController.getHighScoreMusic(song);
        Note($"tour: result of song {song}: score {GameController.Instance?.score}, high score {high}, stars {PlayerPrefsController.getStarEarnMusic(song)}");

        // Start one of the two offered songs, unlocking it first if it is locked.
        RandomSongWin? offer = GameController.Instance?.canvasControl.OrNull()?.Winpanel.OrNull()?.GetComponent<RandomSongWin>();
        if (offer is null)
        {
            Fail("the result panel carries no song offer");
            yield break;
        }

        ItemSong item = offer.songItem[0];
        int offered = offer.idRdMusic1;
        if (PlayerPrefsController.getTypeMusic(offered) == TypeSong.Ad)
        {
            yield return Click("the watch-video button of the offered song " + offered, () => item.playButton.OrNull()?.GameObject);
            yield return Until("the unlock of the offered song " + offered, () => PlayerPrefsController.getTypeMusic(offered) == TypeSong.Default && item.playButtonImage.OrNull()?.GameObject.ActiveSelf == true);
            Note("tour: unlocked the offered song " + offered.ToString(CultureInfo.InvariantCulture) + " through the video");
        }

        yield return Click("the offered song " + offered, () => item.GameObject);
        yield return Until("the preview of the offered song", () => BGMusic.Instance?.musicSource.OrNull()?.Clip == offer.dataSong.songs[offered].audio);
        yield return Click("the play button of the offered song " + offered, () => item.playButton.OrNull()?.GameObject);
        Note("tour: started the offered song " + offered.ToString(CultureInfo.InvariantCulture));
        yield return PlayRun(offered, false);

        GameObject? home = FindButton(GameController.Instance?.canvasControl.OrNull()?.Winpanel, "Home");
        yield return Click("the home button", () => home);
        yield return Until("the menu again", () => ListSongManager.Instance is { songItem.Count: > 0 } list2 && list2 != list, 10f);
        yield return TourWait.NextFrame;
        SongItemController shown = ListSongManager.Instance!.songItem[song];
        string score = shown.ScoreText?.Value ?? "";
        if (score != high.ToString(CultureInfo.InvariantCulture))
        {
            Fail($"the menu shows high score '{score}' for song {song}, the store holds {high}");
            yield break;
        }

        Note("tour: back in the menu; song " + song.ToString(CultureInfo.InvariantCulture) + " shows its high score " + score);
    }

    /// <summary>From the play scene's loading to its result panel, with the bot playing when one is given.</summary>
    private IEnumerator PlayRun(int song, bool withBot)
    {
        GameController? previous = GameController.Instance;
        yield return Until("the play scene with song " + song, () => GameController.Instance is { } g && g != previous && g.indexsong == song && g.canvasControl.IsAlive(), 15f);
        GameController game = GameController.Instance!;
        CanvasController canvas = game.canvasControl!;
        if (game.levelError is not null)
        {
            Fail($"song {song} could not be laid out: {game.levelError}");
            yield break;
        }

        Note($"tour: the play scene is up with song {song}, {game.ListEnemy.Count} enemies");
        // The bot taps the start panel itself, aims, and stops at the result without quitting.
        AutoplayDriver? driver = withBot ? new AutoplayDriver(AutoplayMode.Beat, quitDelay: -1f) : null;
        if (driver is not null)
        {
            bot = driver;
            Note("tour: the autoplay bot plays the run");
            // The run's picture catches a perfect hit as its label pops.
            yield return Until("a perfect hit after the first few", () => game.score >= 5 && game.pervfx.OrNull()?.ActiveSelf == true, 60f);
            yield return Shot("run", settle: 0f);
        }
        else
        {
            yield return Shot("ready");
            yield return Click("the start panel", () => canvas.StartPanel);
            Note("tour: started the run; nobody shoots");
            yield return Pause(game);
        }

        float runTime = (game.dataSongs.At(song)?.audio?.Length ?? 120f) + 60f;
        bool continued = false;
        while (true)
        {
            yield return Until("the end of the run", () => Shown(canvas.Winpanel) || (driver is null && Shown(canvas.Losepanel)), runTime);
            if (Shown(canvas.Winpanel))
            {
                break;
            }

            // The continue offer: buy the continue with the video once; the second loss ends the run.
            GameObject? video = AutoplayDriver.ContinueButtonOf(canvas.Losepanel!)?.GameObject;
            if (continued || video is null)
            {
                Fail("the continue offer came twice or has no video button");
                yield break;
            }

            yield return Shot("offer");

            yield return Click("the continue video button", () => video);
            yield return Until("the continue", () => !Shown(canvas.Losepanel) && game.playerController.OrNull()?.isPlay == true, 20f);
            continued = true;
            Note("tour: continued after the video");
        }

        if (driver is not null)
        {
            bot = null;
            if (host.Input.PointerHeld)
            {
                host.InputQueue.ReleasePointer(host.Input.PointerPosition);
            }
        }

        Note("tour: the result panel is up");

        // The stars come in over a second; then the panel is the player's.
        double since = host.Time.UnscaledTime;
        yield return Until("a moment on the result", () => host.Time.UnscaledTime - since >= 1.5, 5f);
        yield return Shot("result");
    }

    /// <summary>Pauses the run with Space as a player would, and resumes it with the same key.</summary>
    private IEnumerator Pause(GameController game)
    {
        PlayerController? player = game.playerController.OrNull();
        if (player is null)
        {
            Fail("the run has no player to pause");
            yield break;
        }

        yield return Until("the run to be under way", () => player.isPlay, 10f);
        yield return Tap(Key.Space);
        yield return Until("the pause", () => player.IsPaused, 5f);
        yield return Shot("pause");
        yield return Tap(Key.Space);
        yield return Until("the resume", () => !player.IsPaused, 5f);
        Note("tour: paused the run with Space and resumed it");
    }

    /// <summary>
    /// Waits until the screen has been free of ad cards for <paramref name="settle"/> (an interstitial may come up
    /// a moment after a scene opens, and panels fade and pop in), then asks for its picture for one step.
    /// </summary>
    private IEnumerator Shot(string name, float settle = ShotSettle)
    {
        double clear = host.Time.UnscaledTime;
        yield return Until("the " + name + " screen to settle with no ad card over it", () =>
        {
            if (AdOnScreen())
            {
                clear = host.Time.UnscaledTime;
            }

            return host.Time.UnscaledTime - clear >= settle;
        });
        shots.Add(name);
        ShotWanted = name;
        yield return TourWait.NextFrame;
    }

    /// <summary>Presses and releases <paramref name="key"/> over two steps, as a keyboard would.</summary>
    private IEnumerator Tap(Key key)
    {
        host.InputQueue.PressKey(key);
        yield return TourWait.NextFrame;
        host.InputQueue.ReleaseKey(key);
        yield return TourWait.NextFrame;
    }

    /// <summary>Waits until <paramref name="target"/> is there and nothing covers it, then presses and releases over its middle.</summary>
    private IEnumerator Click(string what, Func<GameObject?> target)
    {
        yield return Until(what + " to be reachable", () => target() is { } t && UiPointer.IsReachable(host, t) && !AdOnScreen());
        Vector2 at = UiPointer.PointOn(host, target()!)!.Value;
        host.InputQueue.PressPointer(at);
        yield return TourWait.NextFrame;
        host.InputQueue.ReleasePointer(at);
        yield return TourWait.NextFrame;
    }

    /// <summary>Turns the wheel over the list until <paramref name="row"/> lies wholly inside its viewport.</summary>
    private IEnumerator ScrollIntoView(GameObject row)
    {
        ScrollRect? scroll = row.Transform.Parent?.Parent?.GameObject.GetComponent<ScrollRect>();
        if (scroll is null)
        {
            yield break;
        }

        RectTransform view = RectTransform.Of(scroll.GameObject);
        for (int turn = 0; turn < 200; turn++)
        {
            RectangleF r = RectTransform.Of(row).ScreenRect;
            RectangleF v = view.ScreenRect;
            // A console open over the top of the list hides rows that are inside it: those move down past it.
            bool inside = r.Y >= v.Y && r.YMax <= v.YMax;
            if (inside && UiPointer.IsReachable(host, row))
            {
                yield break;
            }

            // A canvas over the whole list (the tap shield an ad card leaves for a moment after it closes) is waited
            // out, not scrolled from: only the console, which no canvas ray meets, is worth moving the row past.
            if (inside && host.Ui.RaycastAt(UiPointer.CentreOf(row)) is not null)
            {
                yield return Until(row.Name + " to be uncovered", () => UiPointer.IsReachable(host, row) || host.Ui.RaycastAt(UiPointer.CentreOf(row)) is null);
                continue;
            }

            if (UiPointer.PointOn(host, scroll.GameObject) is not Vector2 wheelAt)
            {
                break;
            }

            host.InputQueue.MovePointer(wheelAt);
            host.InputQueue.Scroll(r.Y < v.Y || inside ? 1f : -1f);
            yield return TourWait.NextFrame;
        }

        Fail("the list would not scroll " + row.Name + " into view");
    }

    private static bool Shown(GameObject? panel) => panel.IsAlive() && panel.ActiveInHierarchy;

    private bool AdOnScreen() => LocalAdNetwork.For(host).Screen.Card != AdCard.None;

    /// <summary>The first button under <paramref name="panel"/> whose object's name begins with <paramref name="name"/>.</summary>
    private static GameObject? FindButton(GameObject? panel, string name) =>
        panel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name.StartsWith(name, StringComparison.Ordinal))?.GameObject;
}
