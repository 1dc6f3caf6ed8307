/// <summary>How a song is unlocked. The member names are stored as text in the progress store, so they never change.</summary>
public enum TypeSong
{
    /// <summary>Playable at once.</summary>
    Default = 0,

    /// <summary>Locked until the player watches a rewarded video.</summary>
    Ad = 1,

    /// <summary>Declared for a soft-currency unlock that the game never sold; read back as <see cref="Default"/>.</summary>
    Currency_Soft = 2,
}
