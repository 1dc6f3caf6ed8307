using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Tests.Autoplay;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

/// <summary>Both halves of the sync screen played as a player does: the mouse and keys through the window's input queue, frame by frame.</summary>
public sealed class CalibrationPointerTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>A point on the shade, clear of the card: a press there is a tap.</summary>
    private static readonly Vector2 OnTheShade = new(20f, 20f);

    private sealed class Player(MenuWorld world)
    {
        public QueuedInput Queue { get; } = Attach(world.Host);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Host.RunFrame(Frame);
            }
        }

        /// <summary>Moves there, holds the button down for a few frames as a hand does, lets go.</summary>
        public void Click(string name)
        {
            GameObject target = world.Host.FindAll<Button>().Single(b => b.GameObject.Name == name).GameObject;
            Vector2 at = UiPointer.PointOn(world.Host, target) ?? throw new InvalidOperationException($"{name} is covered");
            Press(at);
        }

        public void Press(Vector2 at)
        {
            Queue.MovePointer(at);
            Frames(1);
            Queue.PressPointer(at);
            Frames(4);
            Queue.ReleasePointer(at);
            Frames(2);
        }

        private static QueuedInput Attach(Host host)
        {
            var queue = new QueuedInput();
            host.AddInputDriver(queue);
            return queue;
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.022)]
    [InlineData(0.150)]
    public void Taps_80_ms_after_each_heard_click_propose_80_ms_and_the_grain_net_of_the_reported_latency_and_Save_Again_Close_answer_the_mouse(double latency)
    {
        var store = new MemoryPreferencesStore();
        var device = new FaultyAudioBackend(new AudioFaults { OutputLatency = latency });
        MenuWorld world = MenuWorld.Opened(store: store, audio: device);
        world.Menu.PlayMusic(0);
        var player = new Player(world);
        player.Frames(2);
        AudioCalibration sync = world.Host.FindAll<AudioCalibration>(includeHidden: true).Single();
        player.Click("AudioSyncButton");
        Assert.True(sync.IsOpen);
        Assert.False(world.Preview.IsPlaying);

        // A press on the shade the first frame the click has been heard for 80 ms; the release a few frames on.
        for (int k = 1; sync.Proposed is null && k <= AudioCalibration.TapsNeeded + 4; k++)
        {
            double heardAt = (k * ClickTrack.Interval) + 0.080;
            while (sync.clicks!.PlaybackTime - latency < heardAt)
            {
                player.Frames(1);
            }

            player.Queue.PressPointer(OnTheShade);
            player.Frames(5);
            player.Queue.ReleasePointer(OnTheShade);
            player.Frames(1);
        }

        Assert.Equal(AudioCalibration.TapsNeeded, sync.Taps.Count);
        Assert.Equal(latency * 1000, sync.Measured!.Value - sync.Proposed!.Value, 0);

        // Seen by the step of the frame after the heard moment: 80 ms and one to two frames' grain.
        Assert.InRange(sync.Proposed.Value, 80f + (float)(Frame * 1000) - 1f, 80f + (float)(2 * Frame * 1000) + 1f);
        Assert.Equal(0f, AudioOffset.LoadMs(store));

        player.Click("Save");
        Assert.Equal(sync.Proposed.Value, AudioOffset.LoadMs(store));
        Assert.Contains(world.Log.Texts, t => t == $"Audio offset saved: +{sync.Proposed.Value:0} ms");
        Assert.Equal(0f, AudioOffset.LoadMs(store, AudioOffset.VisualKey));

        player.Click("Again");
        Assert.Empty(sync.Taps);
        Assert.Null(sync.Proposed);
        Assert.True(sync.IsOpen);

        player.Click("Close");
        Assert.False(sync.IsOpen);
        Assert.False(sync.clicks!.IsPlaying);
        Assert.True(world.Preview.IsPlaying);
    }

    [Fact]
    public void The_picture_half_flashes_on_each_click_on_the_runs_clock_and_the_nudges_move_it_and_Save_keeps_it_on_its_own_key()
    {
        var store = new MemoryPreferencesStore();
        store.SetFloat(AudioOffset.Key, 40f);
        var device = new FaultyAudioBackend(new AudioFaults { OutputLatency = 0.02 });
        MenuWorld world = MenuWorld.Opened(store: store, audio: device);
        var player = new Player(world);
        PictureCalibration picture = world.Host.FindAll<PictureCalibration>(includeHidden: true).Single();
        player.Click("AudioSyncButton");
        player.Click("Picture");
        Assert.True(picture.IsOpen);
        Assert.False(world.Host.FindAll<AudioCalibration>(includeHidden: true).Single().IsOpen);

        // Where in the click's cycle, by the device's report, the flash lights: the reported latency and the audio offset later.
        double LightsAt()
        {
            bool was = picture.IsLit;
            for (int i = 0; i < 90; i++)
            {
                player.Frames(1);
                if (picture.IsLit && !was)
                {
                    double p = picture.clicks!.PlaybackTime;
                    return p - (Math.Round(p / ClickTrack.Interval) * ClickTrack.Interval);
                }

                was = picture.IsLit;
            }

            throw new InvalidOperationException("the flash never lit");
        }

        Assert.InRange(LightsAt(), 0.060, 0.060 + Frame + 1e-3);
        for (int i = 0; i < 4; i++)
        {
            player.Click("Later");
        }

        player.Queue.PressKey(Key.Left);
        player.Frames(1);
        player.Queue.ReleaseKey(Key.Left);
        player.Frames(1);
        Assert.Equal(15f, picture.OffsetMs);
        Assert.InRange(LightsAt(), 0.075, 0.075 + Frame + 1e-3);

        player.Click("Save");
        Assert.Equal(15f, AudioOffset.LoadMs(store, AudioOffset.VisualKey));
        Assert.Equal(40f, AudioOffset.LoadMs(store));
        Assert.Contains(world.Log.Texts, t => t == "Picture offset saved: +15 ms");
        player.Click("Close");
        Assert.False(picture.IsOpen);
        Assert.False(picture.clicks!.IsPlaying);

        // The run follows the music behind both offsets.
        Assert.Equal(0.055, AudioOffset.RunOffsetSeconds(store), 6);
    }
}
