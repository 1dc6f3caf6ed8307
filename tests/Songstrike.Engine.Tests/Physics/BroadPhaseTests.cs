/*
 * Checks the collider search against a brute-force answer. One trigger sphere sweeps through a
 * grid of 2000 resting colliders, and afterwards the test works out from plain geometry which ones
 * it must have met. It runs with two cell sizes, one larger than the grid spacing and one smaller,
 * because CellSize must not change the result.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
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
                // Neighbours are 1.5 apart and at most 0.5 wide, so resting colliders never touch
                // one another. Boxes and spheres alternate like a chessboard.
                var p = new Vector3(x * 1.5f, 0, z * 1.5f);
                ContactRecorder r = (x + z) % 2 == 0
                    ? PhysicsScene.Box(host, $"b{x},{z}", p, size: new Vector3(0.5f))
                    : PhysicsScene.Sphere(host, $"s{x},{z}", p, radius: 0.25f);
                resting.Add((r, p));
            }
        }

        // A big resting box that covers many cells, and two resting colliders that overlap each other.
        ContactRecorder ground = PhysicsScene.Box(host, "Ground", new Vector3(0, -2, 0), size: new Vector3(200, 1, 200));
        // The pair floats at height 5, clear of grid and sweeper. The unit boxes are 0.5 apart in
        // x, so they overlap and must report one enter, which the end of the test checks again.
        ContactRecorder pairA = PhysicsScene.Box(host, "PairA", new Vector3(0.75f, 5, 0.75f), trigger: true);
        ContactRecorder pairB = PhysicsScene.Box(host, "PairB", new Vector3(1.25f, 5, 0.75f));
        host.Step(TestHost.Frame);
        Assert.Empty(resting[0].Recorder.Calls);
        Assert.Equal(["enter:PairB"], pairA.Calls);

        ContactRecorder sweeper = PhysicsScene.Sphere(host, "Sweeper", new Vector3(-40, 0, 3f), trigger: true, radius: 0.6f);
        for (int i = 0; i <= 160; i++)
        {
            // Runs from x = -40 to 40 in steps of 0.5, past both ends of the grid, which spans
            // -37.5 to 36.
            sweeper.Transform.Position = new Vector3(-40 + (i * 0.5f), 0, 3f);
            host.Step(TestHost.Frame);
        }

        // Jumps far away so that a contact still open would get its exit before the check.
        sweeper.Transform.Position = new Vector3(500, 0, 3f);
        host.Step(TestHost.Frame);

        foreach ((ContactRecorder r, Vector3 p) in resting)
        {
            bool reached = false;
            for (int i = 0; i <= 160; i++)
            {
                var s = new Vector3(-40 + (i * 0.5f), 0, 3f);
                Vector3 d = Vector3.Abs(s - p);
                // A box is reached when its point nearest the sphere's centre lies within the
                // radius of 0.6. For two spheres the centres must be within 0.6 + 0.25 = 0.85.
                reached |= r.Name[0] == 'b'
                    ? Vector3.Distance(s, Vector3.Clamp(s, p - new Vector3(0.25f), p + new Vector3(0.25f))) <= 0.6f
                    : d.Length() <= 0.85f;
            }

            // The sweeper touches a reached collider over several neighbouring steps, yet only one
            // enter and one exit are allowed.
            Assert.Equal(reached ? ["enter:Sweeper", "exit:Sweeper"] : [], r.Calls);
        }

        Assert.Empty(ground.Calls);
        Assert.Equal(["enter:PairB"], pairA.Calls);
    }
}
