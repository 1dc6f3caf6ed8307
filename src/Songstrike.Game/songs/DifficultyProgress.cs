using Songstrike.Engine;

/// <summary>
/// Each song's chosen difficulty and its best score and stars per difficulty. Normal's progress is the song's
/// original keys ("HighScore3", "Star3"), so every earlier build's progress is Normal's; Easy and Hard have keys
/// of their own beside them, the difficulty's name after the prefix ("HighScoreEasy3", "StarHard3").
/// </summary>
public static class DifficultyProgress
{
    /// <summary>Prefix of a song's chosen difficulty, stored as the member's name; Normal when absent or unknown.</summary>
    public const string ChoiceKey = "Difficulty";

    /// <summary>The three difficulties in the order the row steps through them.</summary>
    public static readonly RunDifficulty[] All = [RunDifficulty.Easy, RunDifficulty.Normal, RunDifficulty.Hard];

    private static IPreferencesStore Store => Host.Current.Preferences;

    /// <summary>The difficulty song <paramref name="id"/> is played at: the player's last choice, Normal until there is one.</summary>
    public static RunDifficulty Chosen(int id)
    {
        string stored = Store.GetString(ChoiceKey + id, "");
        foreach (RunDifficulty d in All)
        {
            if (stored == d.ToString())
            {
                return d;
            }
        }

        return RunDifficulty.Normal;
    }

    public static void Choose(int id, RunDifficulty difficulty) => Store.SetString(ChoiceKey + id, difficulty.ToString());

    /// <summary>The difficulty after <paramref name="difficulty"/>, round again after Hard.</summary>
    public static RunDifficulty Next(RunDifficulty difficulty) => All[(Array.IndexOf(All, difficulty) + 1) % All.Length];

    public static int getHighScore(int id, RunDifficulty difficulty) =>
        difficulty == RunDifficulty.Normal ? PlayerPrefsController.getHighScoreMusic(id) : Store.GetInt(Key(PlayerPrefsController.HighScoreKey, difficulty, id), 0);

    public static void setHighScore(int id, RunDifficulty difficulty, int score)
    {
        if (difficulty == RunDifficulty.Normal)
        {
            PlayerPrefsController.setHighScoreMusic(id, score);
        }
        else
        {
            Store.SetInt(Key(PlayerPrefsController.HighScoreKey, difficulty, id), score);
        }
    }

    public static int getStars(int id, RunDifficulty difficulty) =>
        difficulty == RunDifficulty.Normal ? PlayerPrefsController.getStarEarnMusic(id) : Store.GetInt(Key(PlayerPrefsController.StarKey, difficulty, id), 0);

    public static void setStars(int id, RunDifficulty difficulty, int stars)
    {
        if (difficulty == RunDifficulty.Normal)
        {
            PlayerPrefsController.setStarEarnMusic(id, stars);
        }
        else
        {
            Store.SetInt(Key(PlayerPrefsController.StarKey, difficulty, id), stars);
        }
    }

    /// <summary>The word a row or a result shows for <paramref name="difficulty"/>.</summary>
    public static string Label(RunDifficulty difficulty) => difficulty.ToString().ToUpperInvariant();

    private static string Key(string prefix, RunDifficulty difficulty, int id) => prefix + difficulty + id;
}
