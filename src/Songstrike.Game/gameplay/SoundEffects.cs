using System.Text.Json;
using Songstrike.Engine;

/// <summary>
/// The game's short sounds (hits, deaths, the catch, the offer's countdown, stars, stingers, clicks), played
/// through a few sources of their own on one object that outlives scene loads, at the sound-effects volume the
/// player set beside the music volume. The clips are the Ogg files in assets/sounds/ that tools/sounds makes,
/// with their lengths from sounds.json there; a missing or unreadable list leaves the game silent, never broken.
/// </summary>
public sealed class SoundEffects : Component
{
    /// <summary>Preferences key of the sound-effects volume (float, 1 when absent).</summary>
    public const string VolumeKey = "VOLUME_SFX";

    public const string Hit = "hit";
    public const string Perfect = "perfect";
    public const string EnemyDeath = "enemy_death";
    public const string BossHit = "boss_hit";
    public const string Catch = "catch";
    public const string Continue = "continue";
    public const string Tick = "tick";
    public const string Star = "star";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";

    /// <summary>Sources per sound, so a quick second hit does not cut the first short.</summary>
    private const int Voices = 2;

    /// <summary>
    /// Sources for sounds played ahead of their time (<see cref="PlayAt"/>): held fire may have a few arrows in
    /// flight, each with its sound waiting, and one played over another's wait would take that sound away.
    /// </summary>
    private const int AheadVoices = 4;

    /// <summary>Two sounds asked for run times this close (the arrows of one tap on one beat) are one sound.</summary>
    public const double SameMoment = 0.002;

    private static readonly Dictionary<string, Dictionary<string, float>> Lengths = [];

    // Sounds play on every hit: a search of the whole scene each time would walk thousands of objects.
    private static readonly HostLocal<SoundEffects> Known = new();

    private readonly Dictionary<string, AudioSource[]> sources = [];
    private readonly Dictionary<string, int> next = [];
    private readonly List<AudioSource> adopted = [];
    private readonly Dictionary<string, AheadSet> ahead = [];
    private float volume = 1f;

    /// <summary>The sound-effects volume, 0 to 1; setting it keeps it in the preferences.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Host.Preferences.SetFloat(VolumeKey, volume);
            Apply();
        }
    }

    /// <summary>The host's sound effects, made on first use.</summary>
    public static SoundEffects Of(Host host)
    {
        if (Known.Get(host) is { } known && known.IsAlive() && known.IsActiveAndEnabled)
        {
            return known;
        }

        SoundEffects? found = host.FindFirst<SoundEffects>();
        if (found is null)
        {
            GameObject obj = host.CreateObject(nameof(SoundEffects));
            host.DontDestroyOnLoad(obj);
            found = obj.AddComponent<SoundEffects>();
        }

        Known.Set(host, found);
        return found;
    }

    /// <summary>Plays <paramref name="name"/> on <paramref name="host"/>'s sound effects.</summary>
    public static void Play(Host host, string name) => Of(host).Play(name);

    /// <summary>The clip of <paramref name="name"/>, or a silent stand-in of <paramref name="fallbackLength"/> when the game has none.</summary>
    public static AudioClip ClipOf(Host host, string name, float fallbackLength = 0.3f)
    {
        string folder = Path.Combine(host.Application.StreamingAssetsPath, "sounds");
        return LengthsIn(folder, host.Log).TryGetValue(name, out float length)
            ? new AudioClip(name, length, Path.GetFullPath(Path.Combine(folder, name + ".ogg")))
            : new AudioClip(name, fallbackLength);
    }

    /// <summary>A source elsewhere (the play scene's own hit and death sounds) that follows the sound-effects volume.</summary>
    public void Adopt(AudioSource source)
    {
        adopted.RemoveAll(static s => !s.IsAlive());
        adopted.Add(source);
        source.Volume = volume;
    }

    public void Play(string name)
    {
        AudioSource[] voices = VoicesOf(name);
        int k = next[name];
        next[name] = (k + 1) % Voices;
        voices[k].Play();
    }

    /// <summary>
    /// Plays <paramref name="name"/> from the music sample run time <paramref name="runTime"/> stands for (see
    /// <see cref="AudioSource.PlayAt"/>) and answers the source it waits on, for its caller to <see cref="Claim"/> (its
    /// hit came) or <see cref="TakeBack"/> (it will not). A second ask for the same moment (the arrows of one tap on one
    /// beat) shares the first's source rather than doubling the sound; it is taken back only when all its askers are.
    /// </summary>
    public AudioSource PlayAt(string name, double runTime)
    {
        AheadSet set = AheadOf(name);
        int free = -1;
        for (int i = 0; i < AheadVoices; i++)
        {
            AudioSource v = set.Voices[i];
            if (v.IsWaiting && Math.Abs(set.At[i] - runTime) <= SameMoment)
            {
                set.Holders[i]++;
                return v;
            }

            // A source neither waiting nor sounding is free; failing that, the one asked for longest ago.
            if (free < 0 || (!v.IsPlaying && set.Voices[free].IsPlaying) || (v.IsPlaying == set.Voices[free].IsPlaying && !(set.At[i] >= set.At[free])))
            {
                free = i;
            }
        }

        set.At[free] = runTime;
        set.Holders[free] = 1;
        set.Claimed[free] = false;
        set.Voices[free].PlayAt(runTime);
        return set.Voices[free];
    }

    /// <summary>The sound <see cref="PlayAt"/> gave is wanted: its hit came, so no asker takes it back now.</summary>
    public void Claim(AudioSource source)
    {
        if (Find(source) is ({ } set, int i))
        {
            set.Claimed[i] = true;
        }
    }

    /// <summary>
    /// One asker of the sound <see cref="PlayAt"/> gave no longer wants it (its arrow missed): once none does and
    /// nobody claimed it, it stops, if nothing of it has been heard yet.
    /// </summary>
    public void TakeBack(AudioSource source)
    {
        if (Find(source) is ({ } set, int i) && --set.Holders[i] <= 0 && !set.Claimed[i] && source.IsWaiting)
        {
            source.Stop();
        }
    }

    private (AheadSet? Set, int Index) Find(AudioSource source)
    {
        foreach (AheadSet set in ahead.Values)
        {
            int i = Array.IndexOf(set.Voices, source);
            if (i >= 0)
            {
                return (set, i);
            }
        }

        return (null, -1);
    }

    private AheadSet AheadOf(string name)
    {
        if (!ahead.TryGetValue(name, out AheadSet? set))
        {
            AudioClip clip = ClipOf(Host, name);
            set = new AheadSet();
            for (int i = 0; i < AheadVoices; i++)
            {
                set.Voices[i] = GameObject.AddComponent<AudioSource>();
                set.Voices[i].Clip = clip;
                set.Voices[i].Volume = volume;
                set.At[i] = double.NaN;
            }

            ahead[name] = set;
        }

        return set;
    }

    /// <summary>The sources of one sound played ahead, with each one's run time, askers and whether its hit came.</summary>
    private sealed class AheadSet
    {
        public AudioSource[] Voices { get; } = new AudioSource[AheadVoices];

        public double[] At { get; } = new double[AheadVoices];

        public int[] Holders { get; } = new int[AheadVoices];

        public bool[] Claimed { get; } = new bool[AheadVoices];
    }

    /// <summary>
    /// Makes the sources of <paramref name="names"/> now and opens them and the adopted ones, so that a sound's
    /// first play (a run's first hit, death or star) makes nothing.
    /// </summary>
    public void Prepare(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string name in names)
        {
            foreach (AudioSource voice in VoicesOf(name))
            {
                voice.Preload();
            }
        }

        foreach (AudioSource s in adopted)
        {
            if (s.IsAlive())
            {
                s.Preload();
            }
        }

        // The hit is the one sound played ahead of its time.
        if (names.Contains(Hit))
        {
            foreach (AudioSource v in AheadOf(Hit).Voices)
            {
                v.Preload();
            }
        }
    }

    private AudioSource[] VoicesOf(string name)
    {
        if (!sources.TryGetValue(name, out AudioSource[]? voices))
        {
            AudioClip clip = ClipOf(Host, name);
            voices = new AudioSource[Voices];
            for (int i = 0; i < Voices; i++)
            {
                voices[i] = GameObject.AddComponent<AudioSource>();
                voices[i].Clip = clip;
                voices[i].Volume = volume;
            }

            sources[name] = voices;
            next[name] = 0;
        }

        return voices;
    }

    /// <summary>Whether a voice of <paramref name="name"/> is playing now.</summary>
    internal bool IsPlaying(string name) => sources.TryGetValue(name, out AudioSource[]? voices) && voices.Any(static v => v.IsPlaying);

    /// <summary>Every sound the game plays, by name.</summary>
    internal static readonly string[] All = [Hit, Perfect, EnemyDeath, BossHit, Catch, Continue, Tick, Star, Win, Lose, Click];

    protected override void Awake() => volume = Math.Clamp(Host.Preferences.GetFloat(VolumeKey, 1f), 0f, 1f);

    private void Apply()
    {
        foreach (AudioSource[] voices in sources.Values)
        {
            foreach (AudioSource s in voices)
            {
                s.Volume = volume;
            }
        }

        foreach (AudioSource s in adopted)
        {
            if (s.IsAlive())
            {
                s.Volume = volume;
            }
        }

        foreach (AheadSet set in ahead.Values)
        {
            foreach (AudioSource s in set.Voices)
            {
                s.Volume = volume;
            }
        }
    }

    private static Dictionary<string, float> LengthsIn(string folder, EngineLog log)
    {
        string path = Path.GetFullPath(Path.Combine(folder, "sounds.json"));
        lock (Lengths)
        {
            if (Lengths.TryGetValue(path, out Dictionary<string, float>? known))
            {
                return known;
            }

            var read = new Dictionary<string, float>();
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is > 0f and var length && float.IsFinite(length))
                    {
                        read[p.Name] = length;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                log.Warning($"Sound effects: could not read '{path}': {e.Message}; the game plays them silent");
            }

            Lengths[path] = read;
            return read;
        }
    }
}
