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
    public static RunDifficulty Chosen(int id) => Chosen(Store, id);

    /// <summary>The choice as <paramref name="store"/> holds it: for the imported songs' library, which keeps the store it was given.</summary>
    public static RunDifficulty Chosen(IPreferencesStore store, int id) =>
        TryParse(store.GetString(ChoiceKey + id, ""), out RunDifficulty d) ? d : RunDifficulty.Normal;

    /// <summary>The difficulty whose stored name is <paramref name="name"/>, exactly as written; false for any other text.</summary>
    public static bool TryParse(string name, out RunDifficulty difficulty)
    {
        foreach (RunDifficulty d in All)
        {
            if (name == d.ToString())
            {
                difficulty = d;
                return true;
            }
        }

        difficulty = RunDifficulty.Normal;
        return false;
    }

    public static void Choose(int id, RunDifficulty difficulty) => Choose(Store, id, difficulty);

    /// <summary>Stores the choice in <paramref name="store"/>: for a launch that sets it before any scene runs.</summary>
    public static void Choose(IPreferencesStore store, int id, RunDifficulty difficulty) => store.SetString(ChoiceKey + id, difficulty.ToString());

    /// <summary>The difficulty after <paramref name="difficulty"/>, round again after Hard.</summary>
    public static RunDifficulty Next(RunDifficulty difficulty) => All[(Array.IndexOf(All, difficulty) + 1) % All.Length];

    public static int getHighScore(int id, RunDifficulty difficulty) =>
        Get(PlayerPrefsController.HighScoreKey, id, difficulty, PlayerPrefsController.getHighScoreMusic);

    public static void setHighScore(int id, RunDifficulty difficulty, int score) =>
        Set(PlayerPrefsController.HighScoreKey, id, difficulty, score, PlayerPrefsController.setHighScoreMusic);

    public static int getStars(int id, RunDifficulty difficulty) =>
        Get(PlayerPrefsController.StarKey, id, difficulty, PlayerPrefsController.getStarEarnMusic);

    public static void setStars(int id, RunDifficulty difficulty, int stars) =>
        Set(PlayerPrefsController.StarKey, id, difficulty, stars, PlayerPrefsController.setStarEarnMusic);

    /// <summary>The word a row or a result shows for <paramref name="difficulty"/>.</summary>
    public static string Label(RunDifficulty difficulty) => difficulty.ToString().ToUpperInvariant();

    // Normal goes through the song's own keys, so it reads and writes exactly what every earlier build did.
    private static int Get(string prefix, int id, RunDifficulty difficulty, Func<int, int> normal) =>
        difficulty == RunDifficulty.Normal ? normal(id) : Store.GetInt(prefix + difficulty + id, 0);

    private static void Set(string prefix, int id, RunDifficulty difficulty, int value, Action<int, int> normal)
    {
        if (difficulty == RunDifficulty.Normal)
        {
            normal(id, value);
        }
        else
        {
            Store.SetInt(prefix + difficulty + id, value);
        }
    }
}
