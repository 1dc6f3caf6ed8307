/*
 * Tests two generic singletons: one for engine components, which takes a live component from the
 * scene or builds an object for it, and one for plain classes, which constructs its instance on
 * first request. The component tests create a host first, because lookup and creation happen in
 * that world, while the plain test runs without one.
 */
using Solvane.CrossPromotion;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Ads.CrossPromotion;

public sealed class CrossPromotionSingletonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_component_singleton_makes_its_object_when_none_is_found_and_answers_the_same_in_play_mode_or_not(bool playing)
    {
        (Host host, _) = GameTestHost.Create(isPlaying: playing);

        Probe made = SingletonCpro<Probe>.Instance;

        Assert.Equal("[@Probe]", made.GameObject.Name);
        Assert.Same(made, SingletonCpro<Probe>.instance);
        Assert.True(SingletonCpro<Probe>.IsInstanceValid());
        Assert.Same(made, host.FindFirst<Probe>());
    }

    [Fact]
    public void The_component_singleton_takes_one_placed_in_the_scene()
    {
        (Host host, _) = GameTestHost.Create();
        Probe placed = host.CreateObject("Placed").AddComponent<Probe>();

        Assert.Same(placed, SingletonCpro<Probe>.Instance);
    }

    [Fact]
    public void The_plain_singleton_is_made_once_on_first_request()
    {
        Plain first = Singleton<Plain>.Instance;

        Assert.Same(first, Singleton<Plain>.instance);
        // The counter is static, so a count of 1 holds as long as nothing else in the process
        // constructs a Plain.
        Assert.Equal(1, Plain.Made);
    }

    private sealed class Probe : SingletonCpro<Probe>
    {
    }

    private sealed class Plain
    {
        public Plain() => Made++;

        public static int Made { get; private set; }
    }
}
