/*
 * Checks the particles of ParticleBurst on a host from TestHost, moving time on by frames or
 * seconds and reading single particles back with Sample. Flight is compared with a formula worked
 * out in the test, so a change to speed, drag, gravity or fading has to be matched here. The other
 * tests cover repeatable randomness, the counts of particles as they age, showing and hiding, and
 * a stopped time scale.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Rendering;

public sealed class ParticleBurstTests
{
    [Fact]
    public void Particles_fly_from_where_they_were_emitted_under_gravity_however_the_object_moves()
    {
        (Host host, _) = TestHost.Create();
        ParticleBurst burst = host.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.Transform.Position = new Vector3(1, 2, 3);
        // No spread means straight up, so X and Z must stay at their starting values.
        burst.Spread = 0f;
        burst.Speed = 5f;
        burst.Gravity = 10f;
        burst.Lifetime = 2f;
        burst.Play();
        // The object moves after Play, yet the particles must go on from (1, 2, 3).
        burst.Transform.Position = new Vector3(50, 50, 50);
        // Thirty frames at 60 a second are the 0.5 s used as t below.
        host.StepFrames(30);

        for (int i = 0; i < burst.Live; i++)
        {
            (Vector3 p, float size, Color color) = burst.Sample(i);
            float t = 0.5f;

            // Straight up at 60 % to 100 % of the speed, less half g t².
            Assert.Equal(1f, p.X, 4);
            Assert.Equal(3f, p.Z, 4);
            // At t = 0.5 the height lies between 2 + 1.5 − 1.25 = 2.25 and 2 + 2.5 − 1.25 = 3.25.
            Assert.InRange(p.Y, 2f + (3f * t) - (5f * t * t) - 1e-4f, 2f + (5f * t) - (5f * t * t) + 1e-4f);
            // Half a second of a 2 s life is a quarter. The size, 0.15 give or take 30 %, is then
            // down to 0.875 of its start, and alpha to 0.75.
            Assert.InRange(size, 0.15f * 0.7f * 0.875f - 1e-5f, 0.15f * 1.3f * 0.875f + 1e-5f);
            Assert.Equal(0.75f, color.A, 3);
        }

        Assert.True(burst.Bounds.Contains(burst.Sample(0).Position));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void With_drag_and_no_speed_spread_every_particle_flies_as_far_and_comes_to_rest_speed_over_drag_away(float seconds)
    {
        (Host host, _) = TestHost.Create();
        ParticleBurst burst = host.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.Transform.Position = new Vector3(1, 2, 3);
        burst.Spread = 180f;
        // With one speed for all, a single reach fits every particle whatever its direction.
        burst.SpeedSpread = 0f;
        burst.Speed = 6f;
        burst.Drag = 2f;
        burst.Gravity = 1f;
        burst.Lifetime = 10f;
        burst.Play();
        host.StepFrames((int)(seconds * 60));

        // A hollow shell: the same distance for all, (1 − e^(−k t)) / k of the speed, which tends to 3 units.
        float reach = 6f * (1f - MathF.Exp(-2f * seconds)) / 2f;
        // Drag does not slow the fall: it is a plain t²/2 for a gravity of 1, or 8 units after 4
        // s. Adding it back leaves only the distance from the start.
        var fall = new Vector3(0, 0.5f * seconds * seconds, 0);
        Assert.All(Enumerable.Range(0, burst.Live), i => Assert.Equal(reach, Vector3.Distance(burst.Sample(i).Position + fall, new Vector3(1, 2, 3)), 2));
        // The reach is about 1.90 after 0.5 s and just under 3 after 4 s.
        Assert.InRange(reach, 1.5f, 3f);
    }

    [Fact]
    public void A_burst_leaves_the_games_random_sequence_untouched()
    {
        (Host a, _) = TestHost.Create(seed: 3);
        (Host b, _) = TestHost.Create(seed: 3);
        ParticleBurst burst = b.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.Count = 100;
        burst.Play();
        // Both hosts share a seed, so a single number drawn by the burst from host b's Random
        // would shift its sequence.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Random.Range(0, 1000)), Enumerable.Range(0, 5).Select(_ => b.Random.Range(0, 1000)));
    }

    [Fact]
    public void Bursts_without_a_seed_replay_the_same_in_every_run_and_differ_from_each_other()
    {
        static Vector3[] Run()
        {
            (Host host, _) = TestHost.Create();
            ParticleBurst first = host.CreateObject("a").AddComponent<ParticleBurst>();
            ParticleBurst second = host.CreateObject("b").AddComponent<ParticleBurst>();
            first.Play();
            second.Play();
            host.StepFrames(5);
            return [first.Sample(0).Position, second.Sample(0).Position];
        }

        Vector3[] one = Run(), two = Run();
        Assert.Equal(one, two);
        // Two bursts with the same settings in one host must still not look alike.
        Assert.NotEqual(one[0], one[1]);
    }

    [Fact]
    public void Emitting_again_keeps_the_flying_particles_and_drops_the_dead()
    {
        (Host host, _) = TestHost.Create();
        ParticleBurst burst = host.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.Lifetime = 1f;
        burst.Emit(10);
        host.StepSeconds(0.6f);
        burst.Emit(5);
        Assert.Equal(15, burst.AliveCount);
        // Now 1.1 s in, the first ten are past their 1 s life, while the later five are only 0.5 s
        // old.
        host.StepSeconds(0.5f);
        Assert.Equal(5, burst.AliveCount);
        burst.Emit(1);
        // Emit drops the ten dead particles, so Live is 5 + 1 and not 16.
        Assert.Equal(6, burst.Live);
    }

    [Fact]
    public void A_burst_that_plays_on_enable_replays_each_time_it_is_shown_and_clears_when_hidden()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("fx");
        // The object is hidden before the component is added, so PlayOnEnable and Count are set by
        // the time it is first enabled.
        obj.SetActive(false);
        ParticleBurst burst = obj.AddComponent<ParticleBurst>();
        burst.PlayOnEnable = true;
        burst.Count = 12;
        obj.SetActive(true);
        Assert.Equal(12, burst.AliveCount);
        obj.SetActive(false);
        // Hiding clears the particles at once, without waiting for a frame.
        Assert.Equal(0, burst.Live);
        host.StepSeconds(5f);
        obj.SetActive(true);
        Assert.Equal(12, burst.AliveCount);
    }

    [Fact]
    public void Particles_stand_still_while_the_time_scale_is_zero()
    {
        (Host host, _) = TestHost.Create();
        ParticleBurst burst = host.CreateObject("fx").AddComponent<ParticleBurst>();
        burst.Play();
        // The particles are already in flight when time stops, so the test sees them halt and not
        // merely fail to start.
        host.StepFrames(3);
        Vector3 before = burst.Sample(0).Position;
        host.Time.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Equal(before, burst.Sample(0).Position);
    }
}
