/*
 * Checks that unheld tweens move transforms just as held ones do and can be stopped through their
 * transform. Each test starts moves on objects of a fresh headless host and steps it in frames of
 * 1/60 s, reading positions and the live tween count.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Tweens;

public sealed class TweenRunnerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void An_unheld_move_lands_on_its_target_like_a_held_one_and_ended_ones_serve_the_next_unheld_moves(int reserved)
    {
        (Host host, _) = TestHost.Create();
        // Reserving starts nothing, so the count stays 0; the cases 0 and 4 must then behave
        // alike.
        host.Tweens.ReserveUnheld(reserved);
        Assert.Equal(0, host.Tweens.Count);
        Transform held = host.CreateObject("held").Transform;
        Transform unheld = host.CreateObject("unheld").Transform;

        host.Tweens.LocalMoveZ(held, 3f, 0.15f);
        host.Tweens.LocalMoveZUnheld(unheld, 3f, 0.15f);
        // Three frames are 0.05 s of a 0.15 s move, so both objects must be caught partway.
        host.StepFrames(3, TestHost.Frame);
        Assert.Equal(held.LocalPosition, unheld.LocalPosition);
        Assert.InRange(unheld.LocalPosition.Z, 0.1f, 2.9f);
        host.StepFrames(10, TestHost.Frame);
        Assert.Equal(3f, unheld.LocalPosition.Z);
        Assert.Equal(0, host.Tweens.Count);

        // The first moves have ended, so these start after the runner has emptied.
        host.Tweens.LocalMoveUnheld(unheld, new Vector3(1f, 2f, 5f), 0.1f);
        host.Tweens.LocalMoveZUnheld(held, -1f, 0.1f);
        host.StepFrames(10, TestHost.Frame);
        Assert.Equal(new Vector3(1f, 2f, 5f), unheld.LocalPosition);
        Assert.Equal(-1f, held.LocalPosition.Z);
    }

    [Fact]
    public void Killing_the_tweens_of_a_transform_stops_its_unheld_moves_where_they_stand()
    {
        (Host host, _) = TestHost.Create();
        Transform t = host.CreateObject("moving").Transform;
        host.Tweens.LocalMoveZUnheld(t, 10f, 1f);
        // Six frames cover 0.1 s of a 1 s move, which leaves it far from its target when killed.
        host.StepFrames(6, TestHost.Frame);
        float z = t.LocalPosition.Z;

        host.Tweens.KillAll(t);
        host.StepFrames(60, TestHost.Frame);

        Assert.Equal(z, t.LocalPosition.Z);
        Assert.Equal(0, host.Tweens.Count);
    }
}
