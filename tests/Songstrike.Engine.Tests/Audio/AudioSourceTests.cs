/*
 * Checks how an audio source keeps its playback clock and passes its settings on to an audio
 * backend. Apart from the last test, the tests use a host from TestHost, step it by fixed frames
 * and compare the playback time with frames times frame length times pitch. The last test builds a
 * host around a recording backend instead, so that it can read the voice the source was given. A
 * source needs a clip before Play has any effect.
 */
namespace Songstrike.Engine.Tests;

public sealed class AudioSourceTests
{
    /// <summary>
    /// A tenth of a second, so ten frames make one second of playback at pitch 1.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Gives a source that has its clip but is not yet started. The default ten seconds are longer
    /// than any test here plays for, so the clip's end matters only where a test passes a shorter
    /// length.
    /// </summary>
    private static (Host Host, AudioSource Source) Player(float clipLength = 10f)
    {
        (Host host, _) = TestHost.Create();
        AudioSource source = host.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("song", clipLength, "songs/song.ogg");
        return (host, source);
    }

    [Fact]
    public void A_playing_source_advances_by_unscaled_time_whatever_the_time_scale()
    {
        (Host host, AudioSource source) = Player();
        source.Play();
        host.Time.TimeScale = 0f;
        host.StepFrames(10, Frame);
        Assert.Equal(1f, source.PlaybackTime, 4);
        Assert.Equal(0.0, host.Time.Time);

        // Were scaled time used, this second would add 3 s and end at 4; unscaled time adds 1 s
        // and ends at 2.
        host.Time.TimeScale = 3f;
        host.StepFrames(10, Frame);
        Assert.Equal(2f, source.PlaybackTime, 4);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Twenty frames of 0.1 s make 2 s of real time, so pitch 2 gives 2 * 2 = 4 s, and pitch 0
    /// leaves the clock at zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void The_clock_runs_at_the_pitch(float pitch, float after2s)
    {
        (Host host, AudioSource source) = Player();
        source.Pitch = pitch;
        source.Play();
        host.StepFrames(20, Frame);
        Assert.Equal(after2s, source.PlaybackTime, 4);
    }

    [Fact]
    public void Pausing_keeps_the_place_a_seek_while_paused_moves_it_and_play_continues_from_there()
    {
        (Host host, AudioSource source) = Player();
        source.Play();
        host.StepFrames(15, Frame);
        source.Pause();
        host.StepFrames(10, Frame);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(1.5f, source.PlaybackTime, 4);

        // One frame after Play the clock must read 3.2 + 0.1. A rewind on Play would give 0.1, and
        // a lost seek 1.6.
        source.PlaybackTime = 3.2f;
        source.Play();
        host.StepFrames(1, Frame);
        Assert.Equal(3.3f, source.PlaybackTime, 4);
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void Unpause_continues_a_paused_source_only()
    {
        (Host host, AudioSource source) = Player();
        // The source was never started, so there is nothing to continue and it stays stopped.
        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Play();
        host.StepFrames(10, Frame);
        // On a source that is already playing this must change nothing, unlike Play, which would
        // rewind it to zero.
        source.UnPause();
        Assert.Equal(1f, source.PlaybackTime, 4);

        source.Pause();
        source.UnPause();
        host.StepFrames(10, Frame);
        Assert.Equal(2f, source.PlaybackTime, 4);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_play_on_a_playing_source_starts_it_again()
    {
        (Host host, AudioSource source) = Player();
        source.Play();
        host.StepFrames(30, Frame);
        // Play continues only from a pause; on a running source, here at 3 s, it goes back to
        // zero.
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        host.StepFrames(5, Frame);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
        // Pausing a stopped source must not mark it paused, or a later UnPause could start it.
        source.Pause();
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void The_end_of_the_clip_stops_the_source_and_rewinds_it()
    {
        (Host host, AudioSource source) = Player(clipLength: 1f);
        source.Play();
        // Stops at 0.9 s, then steps to 1.1 s, so rounding in the summed frames cannot decide
        // whether the end was reached.
        host.StepFrames(9, Frame);
        Assert.True(source.IsPlaying);
        host.StepFrames(2, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void A_looping_source_wraps_around_with_the_overshoot()
    {
        (Host host, AudioSource source) = Player(clipLength: 1f);
        source.Loop = true;
        source.Play();
        // 1.3 s in a 1 s clip leaves 0.3 s; a plain rewind at the end would lose part of that.
        host.StepFrames(13, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.PlaybackTime, 4);
    }

    [Fact]
    public void A_negative_pitch_plays_backwards_and_stops_at_the_start()
    {
        (Host host, AudioSource source) = Player();
        // The place is set before Play, which keeps it. Three frames backwards give 0.5 - 0.3 =
        // 0.2, and three more would pass zero, where the source stops.
        source.PlaybackTime = 0.5f;
        source.Pitch = -1f;
        source.Play();
        host.StepFrames(3, Frame);
        Assert.Equal(0.2f, source.PlaybackTime, 4);
        host.StepFrames(3, Frame);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Places outside the 10 s clip go to its nearer end, and NaN, which has no nearer end, goes to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(25f, 10f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(6.5f, 6.5f)]
    public void Seeking_stays_within_the_clip(float asked, float expected)
    {
        (_, AudioSource source) = Player();
        source.PlaybackTime = asked;
        Assert.Equal(expected, source.PlaybackTime);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_a_new_clip_stops_the_old_one()
    {
        (Host host, _) = TestHost.Create();
        AudioSource source = host.CreateObject("sfx").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = new AudioClip("a", 5f);
        source.Play();
        host.StepFrames(10, Frame);
        source.Clip = new AudioClip("b", 5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    /// <summary>
    /// Keeps each voice it hands out so that the test can inspect it. Update and Pump do nothing,
    /// so a voice changes only through calls made on it.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<RecordingVoice> Voices { get; } = [];

        public IAudioVoice CreateVoice()
        {
            var v = new RecordingVoice();
            Voices.Add(v);
            return v;
        }

        public bool PlaysOnDevice => false;

        public void Update(float unscaledDelta)
        {
        }

        public void Pump(double realSeconds)
        {
        }
    }

    /// <summary>
    /// Stores what it is told and nothing more: Time does not move by itself, and Disposed stays
    /// readable after the source is gone.
    /// </summary>
    private sealed class RecordingVoice : IAudioVoice
    {
        public AudioClip? Clip { get; set; }

        public bool IsPlaying { get; private set; }

        public float Time { get; set; }

        public float Pitch { get; set; }

        public float Volume { get; set; }

        public bool Loop { get; set; }

        public bool Disposed { get; private set; }

        public void Play() => IsPlaying = true;

        public void Pause() => IsPlaying = false;

        public void Stop() => IsPlaying = false;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Volume_mute_pitch_and_loop_reach_the_backend_and_destroying_the_source_frees_its_voice()
    {
        var backend = new RecordingBackend();
        using var host = new Host(new HostOptions { Audio = backend });
        AudioSource source = host.CreateObject("music").AddComponent<AudioSource>();
        // These are set while no voice exists, so the source must hold them and hand them over
        // when Play takes one.
        source.Volume = 0.4f;
        source.Pitch = 1.25f;
        source.Loop = true;
        Assert.Empty(backend.Voices); // Nothing to play yet, so no voice is taken.

        source.Clip = new AudioClip("song", 3f);
        source.Play();
        RecordingVoice voice = Assert.Single(backend.Voices);
        Assert.Equal((0.4f, 1.25f, true), (voice.Volume, voice.Pitch, voice.Loop));

        source.Mute = true;
        Assert.Equal(0f, voice.Volume);
        // The new volume must not break through the mute. After unmuting, the voice gets 1, as 2
        // was clamped to the top of the range.
        source.Volume = 2f;
        Assert.Equal(0f, voice.Volume);
        source.Mute = false;
        Assert.Equal(1f, voice.Volume);
        Assert.Equal(1f, source.Volume);

        host.Destroy(source);
        Assert.True(voice.Disposed);
    }
}
