using Songstrike.Engine;

/// <summary>
/// The play scene's music, and its clock: the boss window, the lose trigger and the continue rewind all read or
/// set this source's playback time. It pauses while an enemy attacks and resumes when the hero is rescued; it
/// does not watch for the end of the song, since a run ends at the win marker.
/// </summary>
public sealed class BGMusic : Component
{
    /// <summary>Preferences key of the music volume (float, 1 when absent).</summary>
    public const string VolumeKey = "VOLUME_MUSIC";

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<BGMusic> Registered = new();

    private static BGMusic? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    /// <summary>The source that plays; the audio source on the player's own object when the scene leaves it empty.</summary>
    public AudioSource? musicSource;

    public DataSong dataSong = new();

    /// <summary>Carried for the scene; not read.</summary>
    public List<AudioClip> listMusic = [];

    /// <summary>The live player, or null.</summary>
    public static BGMusic? Instance => instance.OrNull();

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        if (!musicSource.IsAlive())
        {
            musicSource = GetComponent<AudioSource>();
        }
    }

    protected override void Start()
    {
        if (GameController.Instance is { } controller)
        {
            dataSong = controller.dataSongs;
        }

        if (musicSource.IsAlive())
        {
            musicSource.Volume = Host.Preferences.GetFloat(VolumeKey, 1f);

            // The run's time is this music's, as the player hears it (see RunClock for the rule).
            Host.RunClock.Follow(musicSource);
            Host.RunClock.Offset = AudioOffset.RunOffsetSeconds(Host.Preferences);
        }
    }

    protected override void OnDestroy()
    {
        if (Host.RunClock.Track == musicSource && musicSource is not null)
        {
            Host.RunClock.Follow(null);
        }
    }

    /// <summary>Plays unless already playing: a paused source continues from where it stood or from the time set meanwhile.</summary>
    public void PlayMusic()
    {
        if (musicSource.IsAlive() && !musicSource.IsPlaying)
        {
            musicSource.Play();
        }
    }

    /// <summary>Puts the music of catalogue song <paramref name="index"/> in the source and plays it from its beginning.</summary>
    public void PlayMusicbyIndex(int index)
    {
        if (!TryLoad(index, out AudioSource? source))
        {
            return;
        }

        // Setting the clip it already holds does not rewind it.
        source.Stop();
        source.Play();
    }

    /// <summary>Pauses (<paramref name="isPause"/>) or stops a playing source; a source that is not playing is left alone.</summary>
    public void StopPlayMusic(bool isPause)
    {
        if (!musicSource.IsAlive() || !musicSource.IsPlaying)
        {
            return;
        }

        if (isPause)
        {
            musicSource.Pause();
        }
        else
        {
            musicSource.Stop();
        }
    }

    public void SetMusicTimeScale(float scale)
    {
        if (musicSource.IsAlive())
        {
            musicSource.Pitch = scale;
        }
    }

    /// <summary>Sets the volume and keeps it for the next play scene.</summary>
    public void SetVolume(float Newvolume)
    {
        if (musicSource.IsAlive())
        {
            musicSource.Volume = Newvolume;
        }

        Host.Preferences.SetFloat(VolumeKey, Newvolume);
    }

    /// <summary>The playback time in seconds.</summary>
    public float getTime() => musicSource.IsAlive() ? musicSource.PlaybackTime : 0f;

    public void SetTime(float time)
    {
        if (musicSource.IsAlive())
        {
            musicSource.PlaybackTime = time;
        }
    }

    /// <summary>
    /// Puts the music of catalogue song <paramref name="index"/> in the source and opens it now, without playing: a
    /// device decodes the whole song ahead, and the start of play should not wait for that.
    /// </summary>
    public void PrepareMusic(int index)
    {
        // The controller may lay out its level before this player's first frame has taken its catalogue.
        DataSong catalogue = GameController.Instance.OrNull()?.dataSongs ?? dataSong;
        if (musicSource.OrNull() is { } source && SongLookup.Find(Host, catalogue, index)?.audio is { } clip)
        {
            source.Clip = clip;
            source.Preload();
        }
    }

    /// <summary>Puts the music of catalogue song <paramref name="index"/> in the source and answers its length in seconds.</summary>
    public float EndTime(int index) => TryLoad(index, out AudioSource? source) ? source.Clip!.Length : 0f;

    private bool TryLoad(int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioSource? source)
    {
        source = musicSource.OrNull();
        if (source is null)
        {
            return false;
        }

        if (SongLookup.Find(Host, dataSong, index)?.audio is not { } clip)
        {
            Log.Error($"Music: song {index} has no music in the catalogue ({dataSong.songs.Length} songs).");
            source = null;
            return false;
        }

        source.Clip = clip;
        return true;
    }
}
