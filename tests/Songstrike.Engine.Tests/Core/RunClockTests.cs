/*
 * Checks how the run clock turns real frame time, or the position of a music track, into fixed
 * steps of a sixtieth of a second. Without a track on a device, the steps come from elapsed time,
 * with a cap per frame. With one, they chase the position that a hand-moved fake voice reports,
 * and the run waits when that position stalls or lies behind. Tests either ask StepsFor directly
 * or drive RunFrame, which also runs the world and returns the number of steps taken; for the
 * device cases, Follow and Play come before the first frame.
 */
using Songstrike.Engine;

namespace Songstrike.Engine.Tests.Core;

public sealed class RunClockTests
{
    /// <summary>
    /// The length of one run step in seconds; the expected counts below are worked out from it.
    /// </summary>
    private const double Step = 1.0 / 60.0;

    /// <summary>
    /// The rows cover displays near, below and above 60 Hz. At 144 Hz, 1440 frames last 10 s and
    /// owe 600 steps, so many frames must return 0; at 30 Hz a frame owes 2.
    /// </summary>
    [Theory]
    [InlineData(60.0, 600)]
    [InlineData(59.9, 600)]
    [InlineData(60.5, 605)]
    [InlineData(61.0, 610)]
    [InlineData(30.0, 300)]
    [InlineData(144.0, 1440)]
    [InlineData(45.0, 450)]
    public void Without_music_the_steps_add_up_to_the_real_time_and_never_step_ahead_of_it(double hz, int frames)
    {
        (Host host, _) = TestHost.Create();
        double frame = 1.0 / hz;
        int steps = 0;
        for (int i = 1; i <= frames; i++)
        {
            int n = host.RunClock.StepsFor(frame);
            Assert.InRange(n, 0, RunClock.MaxStepsPerFrame);
            steps += n;
            // Slack is a fraction of a step that the clock may run early; the extra 1e-9 absorbs
            // rounding in the sums. This is checked after every frame, so a lead that evens out
            // later would still fail.
            Assert.True(steps * Step <= (i * frame) + (RunClock.Slack * Step) + 1e-9, $"frame {i}: {steps} steps after {i * frame} s");
        }

        int expected = (int)Math.Round(frames * frame / Step);
        // One step fewer is accepted, because the last one may still be owed when the frames end.
        // For 59.9 Hz, 600 frames last about 10.017 s, so 600 or 601 steps pass.
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void Without_music_a_stall_runs_a_few_steps_and_drops_the_rest()
    {
        (Host host, _) = TestHost.Create();
        // Two seconds owe 120 steps, but the cap is returned and the remainder is forgotten: the
        // next ordinary frame gives 1, not another full batch.
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunClock.StepsFor(2.0));
        Assert.Equal(1, host.RunClock.StepsFor(Step));
        // A frame time that is not a number or is negative yields no steps and no exception.
        Assert.Equal(0, host.RunClock.StepsFor(double.NaN));
        Assert.Equal(0, host.RunClock.StepsFor(-1));
    }

    [Fact]
    public void Run_frame_steps_the_host_and_a_virtual_track_moves_with_the_steps()
    {
        (Host host, _) = TestHost.Create();
        AudioSource music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", 60f);
        host.RunClock.Follow(music);
        music.Play();
        for (int i = 0; i < 120; i++)
        {
            Assert.Equal(1, host.RunFrame(Step));
        }

        // Follow was called, yet the clock does not follow, since this host's audio is virtual:
        // the music advances with the steps, so 120 steps make 2 s of playback.
        Assert.False(host.RunClock.IsFollowing);
        Assert.Equal(2.0, music.PlaybackTime, 4);
        Assert.Equal(120, host.Time.FrameCount);
    }

    /// <summary>A device whose one voice the test moves by hand: its position is whatever the test reports.</summary>
    private sealed class HandDevice : IAudioBackend
    {
        /// <summary>
        /// Holds the latest voice created. It is null until an audio source asks for one, so tests
        /// touch it after the music has been played.
        /// </summary>
        public HandVoice? Voice { get; private set; }

        public bool PlaysOnDevice => true;

        public IAudioVoice CreateVoice() => Voice = new HandVoice();

        /// <summary>
        /// Update and Pump do nothing, so the voice's Time changes just when a test assigns it.
        /// </summary>
        public void Update(float unscaledDelta)
        {
        }

        public void Pump(double realSeconds)
        {
        }

        public sealed class HandVoice : IAudioVoice
        {
            public AudioClip? Clip { get; set; }

            public bool IsPlaying { get; private set; }

            public float Time { get; set; }

            public float Pitch { get; set; } = 1f;

            public float Volume { get; set; } = 1f;

            public bool Loop { get; set; }

            public void Play() => IsPlaying = true;

            public void Pause() => IsPlaying = false;

            public void Stop() => IsPlaying = false;

            public void Dispose()
            {
            }
        }
    }

    [Fact]
    public void On_a_device_the_steps_follow_the_music_hold_while_it_stalls_and_go_on_without_a_device_that_died()
    {
        var device = new HandDevice();
        var host = new Host(new HostOptions { RandomSeed = 1, Audio = device });
        AudioSource music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", 600f);
        host.RunClock.Follow(music);
        music.Play();

        // The device wakes late: nothing moves, then the steps follow its position, whatever the frames say.
        Assert.Equal(0, host.RunFrame(Step));
        device.Voice!.Time = 0.05f;
        // A position of 0.05 s is 3 steps, although the frame itself lasted a mere millisecond:
        // the music decides, not the frame time.
        Assert.Equal(3, host.RunFrame(0.001));
        // 0.3 s is step 18 and 3 are done, so 15 are owed. They are paid as two capped frames and
        // a last one of 5, which makes the cap 5; nothing is dropped, unlike a stall without
        // music.
        device.Voice.Time = 0.3f;
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunFrame(Step));
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunFrame(Step));
        Assert.Equal(5, host.RunFrame(Step));
        Assert.Equal(0.3, host.RunClock.Time, 3);

        // A stall of the music holds the run, up to the limit; past it the run goes on by real time.
        int stepped = 0;
        // Stops 0.05 s short of MaxHold, so that no frame of this loop can cross the limit and
        // release the run.
        for (double t = 0; t < RunClock.MaxHold - 0.05; t += Step)
        {
            stepped += host.RunFrame(Step);
        }

        Assert.Equal(0, stepped);
        for (int i = 0; i < 60; i++)
        {
            stepped += host.RunFrame(Step);
        }

        // A few of the 60 frames are still spent reaching the limit; after that the run takes one
        // step per frame.
        Assert.InRange(stepped, 55, 60);

        // Back, and behind the run: the run waits for the music, however long that takes.
        double run = host.RunClock.Time;
        // The position stays at least 0.02 s, more than one step, behind the run, so no frame may
        // step or move the run backwards.
        for (float t = 0.4f; t < run - 0.02; t += (float)Step)
        {
            device.Voice.Time = t;
            Assert.Equal(0, host.RunFrame(Step));
        }

        // 0.1 s ahead is about 6 steps, so the first frame after the wait is capped.
        device.Voice.Time = (float)run + 0.1f;
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunFrame(Step));
    }

    /// <summary>Counts its frames and the scaled time it was given.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        public double Scaled { get; private set; }

        protected internal override void Update()
        {
            Frames++;
            Scaled += Time.DeltaTime;
        }
    }

    [Fact]
    public void While_the_run_holds_for_its_music_the_world_answers_every_frame_and_only_the_run_waits()
    {
        var device = new HandDevice();
        var host = new Host(new HostOptions { RandomSeed = 1, Audio = device });
        var queue = new QueuedInput();
        host.AddInputDriver(queue);
        Canvas canvas = UI.UiFixture.MakeCanvas(host);
        Button button = UI.UiFixture.MakeButton(host, canvas.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        FrameCounter counter = host.CreateObject("counter").AddComponent<FrameCounter>();
        AudioSource music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", 600f);
        host.RunClock.Follow(music);
        music.Play();
        // Lets the first frame pass before the baseline is taken, so the frame count below covers
        // just the loop.
        host.RunFrame(Step);
        int framesBefore = counter.Frames;

        // The device sits still for a second and a half (waking, or stalled): no run step is owed all that time.
        int steps = 0;
        for (int i = 0; i < 90; i++)
        {
            // Press and release fall in different frames of the hold, so the click can be seen
            // only if input and UI are handled while no step runs.
            if (i == 30)
            {
                queue.PressPointer(UI.UiFixture.Centre);
            }

            if (i == 36)
            {
                queue.ReleasePointer(UI.UiFixture.Centre);
            }

            steps += host.RunFrame(Step);
        }

        Assert.Equal(0, steps);
        Assert.Equal(1, clicks);
        Assert.Equal(0, queue.Pending);
        Assert.InRange(counter.Frames - framesBefore, 88, 90);
        // Updates ran in nearly all 90 frames, yet with a scaled delta of 0, while unscaled time
        // went on: 91 frames are about 1.52 s.
        Assert.Equal(0.0, counter.Scaled, 9);
        Assert.Equal(0.0, host.RunClock.Time, 9);
        Assert.InRange(host.Time.UnscaledTime, 1.45, 1.55);

        // The music moves: the run steps again, and a step is never held.
        device.Voice!.Time = 0.1f;
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunFrame(Step));
        Assert.False(host.Time.RunHeld);
        // Scaled time grows again by exactly the steps taken, so none of the held time is paid out
        // afterwards.
        Assert.Equal(RunClock.MaxStepsPerFrame * Step, counter.Scaled, 6);
    }
}
