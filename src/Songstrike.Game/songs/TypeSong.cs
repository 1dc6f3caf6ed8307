/// <summary>How a song is unlocked: free, by a rewarded video, or with soft currency.</summary>
public enum TypeSong
{
    Default = 0,
    Ad = 1,
    Currency_Soft = 2,
}
