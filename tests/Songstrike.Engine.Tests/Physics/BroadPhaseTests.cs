/*
 * Checks that the cell-based collision search reports the contacts a plain distance test would,
 * and that crowded cells lose none. The first test sweeps a trigger along a grid of resting
 * colliders and compares each recorder's calls with an overlap worked out here by hand. The second
 * plays one script of gathering, scattering, hiding and showing twice, with and without reserved
 * spares, and wants the same calls in the same order. Contacts are heard during host.Step, so each
 * move needs a step after it.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    /// <summary>
    /// The grid spacing is 1.5, so cells of 4 hold several colliders each, while cells of 0.7 are
    /// smaller than the gaps.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(0.7f)]
    public void A_trigger_sweeping_through_thousands_of_resting_colliders_meets_exactly_the_ones_it_overlaps(float cellSize)
    {
        (Host host, _) = TestHost.Create();
        host.Physics.CellSize = cellSize;
        var resting = new List<(ContactRecorder Recorder, Vector3 Position)>();
        for (int x = -25; x < 25; x++)
        {
            for (int z = -20; z < 20; z++)
            {
                var p = new Vector3(x * 1.5f, 0, z * 1.5f);
                // The name's first letter records the shape, and the check at the end picks its
                // overlap formula by it.
                ContactRecorder r = (x + z) % 2 == 0
                    ? PhysicsScene.Box(host, $"b{x},{z}", p, size: new Vector3(0.5f))
                    : PhysicsScene.Sphere(host, $"s{x},{z}", p, radius: 0.25f);
                resting.Add((r, p));
            }
        }

        // A big resting box that covers many cells, and two resting colliders that overlap each other.
        ContactRecorder ground = PhysicsScene.Box(host, "Ground", new Vector3(0, -2, 0), size: new Vector3(200, 1, 200));
        ContactRecorder pairA = PhysicsScene.Box(host, "PairA", new Vector3(0.75f, 5, 0.75f), trigger: true);
        ContactRecorder pairB = PhysicsScene.Box(host, "PairB", new Vector3(1.25f, 5, 0.75f));
        host.Step(TestHost.Frame);
        Assert.Empty(resting[0].Recorder.Calls);
        Assert.Equal(["enter:PairB"], pairA.Calls);

        ContactRecorder sweeper = PhysicsScene.Sphere(host, "Sweeper", new Vector3(-40, 0, 3f), trigger: true, radius: 0.6f);
        // Runs from x = -40 to 40 in steps of 0.5, starting and ending clear of the grid, which
        // spans -37.5 to 36.
        for (int i = 0; i <= 160; i++)
        {
            sweeper.Transform.Position = new Vector3(-40 + (i * 0.5f), 0, 3f);
            host.Step(TestHost.Frame);
        }

        // A last step far from everything, so no contact can still be open when the calls are
        // compared.
        sweeper.Transform.Position = new Vector3(500, 0, 3f);
        host.Step(TestHost.Frame);

        foreach ((ContactRecorder r, Vector3 p) in resting)
        {
            bool reached = false;
            for (int i = 0; i <= 160; i++)
            {
                var s = new Vector3(-40 + (i * 0.5f), 0, 3f);
                // Box: distance from the sphere's centre to the nearest point of the box, against
                // 0.6. Sphere: distance between centres, against 0.6 + 0.25 = 0.85. Centres 0.5
                // apart touch and 1.0 apart do not, so no case sits on the limit.
                Vector3 d = Vector3.Abs(s - p);
                reached |= r.Name[0] == 'b'
                    ? Vector3.Distance(s, Vector3.Clamp(s, p - new Vector3(0.25f), p + new Vector3(0.25f))) <= 0.6f
                    : d.Length() <= 0.85f;
            }

            // A reached collider overlaps at three sweep positions in a row, yet must hear one
            // enter and one exit.
            Assert.Equal(reached ? ["enter:Sweeper", "exit:Sweeper"] : [], r.Calls);
        }

        // The ground's top is at -1.5 and the sweeper's lowest point at -0.6, so sharing cells
        // must not count as touching.
        Assert.Empty(ground.Calls);
        Assert.Equal(["enter:PairB"], pairA.Calls);
    }

    [Fact]
    public void A_crowd_that_outgrows_its_contact_and_cell_lists_is_heard_alike_with_spares_reserved_and_without()
    {
        List<string>[] plain = Crowd(reserve: 0), reserved = Crowd(reserve: 64);

        // Twelve colliders in one cell, each touching the other eleven: past the room of a list of its own. Two
        // gatherings and partings, a third gathering and the showing again: four times eleven enters, twice eleven exits.
        Assert.All(plain, static calls => Assert.Equal(66, calls.Count));
        Assert.All(plain, static calls => Assert.Equal(44, calls.Count(static c => c.StartsWith("enter:", StringComparison.Ordinal))));
        Assert.Equal(plain.Select(static c => string.Join(" ", c)), reserved.Select(static c => string.Join(" ", c)));
    }

    /// <summary>A crowd forms, scatters, forms again and is hidden and shown; what each member heard, in order.</summary>
    private static List<string>[] Crowd(int reserve)
    {
        (Host host, _) = TestHost.Create();
        host.Physics.ReserveForCrowds(reserve);
        ContactRecorder[] crowd =
        [
            .. Enumerable.Range(0, 12).Select(i => i % 3 == 0
                ? PhysicsScene.Box(host, "b" + i, new Vector3(i * 10f, 0, 0), trigger: true)
                : PhysicsScene.Sphere(host, "s" + i, new Vector3(i * 10f, 0, 0), trigger: true, radius: 1f)),
        ];
        host.Step(TestHost.Frame);
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < crowd.Length; i++)
            {
                // Twelve members 0.05 apart span 0.55, so each one overlaps all the others.
                crowd[i].Transform.Position = new Vector3(i * 0.05f, 0, 0);
            }

            host.Step(TestHost.Frame);
            for (int i = 0; i < crowd.Length; i++)
            {
                // The second scattering goes to z = 50, so the members leave for places they have
                // not been in before.
                crowd[i].Transform.Position = new Vector3(i * 10f, 0, round * 50f);
            }

            host.Step(TestHost.Frame);
        }

        // Gathered once more, then hidden (contacts dropped unheard) and shown again (heard anew).
        for (int i = 0; i < crowd.Length; i++)
        {
            crowd[i].Transform.Position = new Vector3(i * 0.05f, 0, 0);
        }

        host.Step(TestHost.Frame);
        Array.ForEach(crowd, static r => r.GameObject.SetActive(false));
        host.Step(TestHost.Frame);
        Array.ForEach(crowd, static r => r.GameObject.SetActive(true));
        host.Step(TestHost.Frame);
        return [.. crowd.Select(static r => r.Calls)];
    }
}
