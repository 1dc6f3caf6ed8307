/*
 * Tests the sound effects at three levels: the shipped ogg files against their listed lengths, the
 * SoundEffects component on a bare test host, and the sounds heard during an autoplayed run. Each
 * test makes its own host, so volume and preferences do not leak between tests. SoundEffects.Of is
 * the way in throughout: it finds or makes the one component for a host.
 */
using System.Text.Json;
using NVorbis;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class SoundEffectsTests
{
    private static readonly string Sounds = Path.Combine(ApplicationInfo.FindAssets(), "sounds");

    public static TheoryData<string> Names() => [.. SoundEffects.All];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_ships_as_an_ogg_whose_length_the_list_gives(string name)
    {
        using JsonDocument list = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sounds, "sounds.json")));
        // GetProperty throws for a name missing from sounds.json, so an unlisted sound fails here.
        float listed = list.RootElement.GetProperty(name).GetSingle();
        using var reader = new VorbisReader(Path.Combine(Sounds, name + ".ogg"));
        Assert.InRange(listed, 0.04f, 2f);
        // The decoded length may differ from the list by up to 0.02 s; the clip below must carry
        // the listed number exactly.
        Assert.Equal(listed, (float)reader.TotalTime.TotalSeconds, 0.02f);

        (Host host, _) = GameTestHost.Create();
        AudioClip clip = SoundEffects.ClipOf(host, name);
        Assert.Equal(listed, clip.Length);
        Assert.True(File.Exists(clip.Source));
    }

    [Fact]
    public void The_effects_volume_is_its_own_kept_in_the_preferences_and_carried_by_every_source()
    {
        (Host host, _) = GameTestHost.Create();
        // A music volume other than 1 shows that the effects do not read the music's key.
        host.Preferences.SetFloat(BGMusic.VolumeKey, 0.9f);
        SoundEffects effects = SoundEffects.Of(host);
        Assert.Same(effects, SoundEffects.Of(host));
        Assert.Equal(1f, effects.Volume);

        var adopted = host.CreateObject("Other").AddComponent<AudioSource>();
        effects.Adopt(adopted);
        effects.Play(SoundEffects.Click);
        effects.Volume = 0.25f;
        Assert.Equal(0.25f, host.Preferences.GetFloat(SoundEffects.VolumeKey, 1f));
        Assert.Equal(0.9f, host.Preferences.GetFloat(BGMusic.VolumeKey, 1f));
        Assert.Equal(0.25f, adopted.Volume);
        // The adopted source sits on another object, so this sweep misses it and it is checked by
        // itself above.
        Assert.All(effects.GameObject.GetComponents<AudioSource>(), static s => Assert.Equal(0.25f, s.Volume));

        // NaN fails every ordered comparison, so a plain range check would let it through; it has
        // to end as silence.
        effects.Volume = float.NaN;
        Assert.Equal(0f, effects.Volume);
    }

    [Fact]
    public void The_effects_found_once_are_found_again_when_their_object_is_gone()
    {
        (Host host, _) = GameTestHost.Create();
        SoundEffects first = SoundEffects.Of(host);
        host.Destroy(first.GameObject);
        // A frame runs after the destroy and before the next lookup.
        host.Step(GameTestHost.Frame);

        SoundEffects second = SoundEffects.Of(host);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        Assert.Same(second, SoundEffects.Of(host));
        Assert.Same(second, Assert.Single(host.FindAll<SoundEffects>()));
    }

    [Fact]
    public void A_perfect_hit_chimes_and_a_won_run_plays_the_win_stinger_and_a_star_sparkle()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { } g && g.tally.perfect > 0);
        run.Host.Step(GameTestHost.Frame);
        SoundEffects effects = SoundEffects.Of(run.Host);
        Assert.True(effects.IsPlaying(SoundEffects.Perfect));
        // The win sound is silent at this point, so hearing it later ties it to the win.
        Assert.False(effects.IsPlaying(SoundEffects.Win));

        run.Until(static r => r.Game.canvasControl!.Winpanel!.ActiveInHierarchy);
        run.Host.Step(GameTestHost.Frame);
        Assert.True(run.Game.isWin);
        Assert.True(effects.IsPlaying(SoundEffects.Win));
        Assert.True(effects.IsPlaying(SoundEffects.Star));
    }
}
