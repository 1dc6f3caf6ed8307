using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game;

/// <summary>The play scene's panels and the handlers of their buttons: start, continue offer, result.</summary>
public sealed class CanvasController : Component
{
    /// <summary>Build index of the main menu.</summary>
    public const int MenuScene = SceneIndex.Menu;

    /// <summary>The result panel.</summary>
    public GameObject? Winpanel;

    /// <summary>The continue offer.</summary>
    public GameObject? Losepanel;

    /// <summary>The start panel, "touch to start".</summary>
    public GameObject? StartPanel;

    /// <summary>The songs the result panel offers, where the scene added an offer; a practice result turns it off.</summary>
    public Component? SongOffer;

    public void StartButton()
    {
        StartPanel.OrNull()?.SetActive(false);
        GameController? game = GameController.Instance;
        if (game is null)
        {
            return;
        }

        game.StartGame();
        if (game.playerController.IsAlive())
        {
            game.playerController.isPlay = true;
        }

        // A practice run tells nobody it was played.
        if (!game.IsPractice && SongLookup.Find(Host, game.dataSongs, PlayerPrefsController.MusicPlay) is { } song)
        {
            SendEventFirebase.song_start(song.s_Name, song.id, song.typeSong);
        }
    }

    /// <summary>Plays the song again: a fresh scene lays out a fresh level.</summary>
    public void Restart()
    {
        ResultPanelAds.OnLeaveResult();
        GameController.Instance?.LosePos.OrNull()?.SetActive(true);
        Losepanel.OrNull()?.SetActive(false);
        Host.Scenes.LoadSceneAsync(Host.Scenes.Active.BuildIndex);
    }

    public void HomeButton()
    {
        ResultPanelAds.OnLeaveResult();
        SendEventFirebase.sendEvent1Param("button_click", "button_home", "success");
        Host.Scenes.LoadScene(MenuScene);
    }

    /// <summary>The continue button: asks for a rewarded video, which buys the continue when watched.</summary>
    public void Continues()
    {
        SendEventFirebase.sendEvent1Param("button_click", "button_contineu", "success");
        AdsSettingManager.Instance?.ShowRewardVideoAds(RewardType.MultiplyRewards, OnCompleteVideoAds, onCompleteFailed);
    }

    /// <summary>
    /// The video was watched: the run continues. A video that reports in after the offer has gone (its failure
    /// was reported first and the result is up) buys nothing: the run is over.
    /// </summary>
    public void OnCompleteVideoAds()
    {
        if (!Losepanel.IsAlive() || !Losepanel.ActiveInHierarchy)
        {
            return;
        }

        GameController.Instance?.ContinueGame();
        Losepanel.SetActive(false);
    }

    /// <summary>
    /// No video: the run ends as if the player had declined. A failure reported after the offer has gone (the
    /// ad layer reports every failed load of one request) has nothing left to end.
    /// </summary>
    public void onCompleteFailed()
    {
        if (!Losepanel.IsAlive() || !Losepanel.ActiveInHierarchy)
        {
            return;
        }

        // The stand-in interstitial failed, but the video itself is still on its way (a slow network opens it
        // after the request's time-out) or playing: it may yet pay, and ending the run now would let it play
        // over the result for nothing. The offer waits for it; its own end decides.
        if (Host.FindFirst<AdHelper>() is { RewardVideoComing: true })
        {
            return;
        }

        Losepanel.SetActive(false);
        GameController.Instance?.winGame();
    }

    public void NoTksButton()
    {
        SendEventFirebase.sendEvent1Param("button_click", "button_nothanks", "success");
        Losepanel.OrNull()?.SetActive(false);
        GameController.Instance?.winGame();
    }
}
