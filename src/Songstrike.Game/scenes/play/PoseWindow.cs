using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// Keeps the cost of a frame to the enemies near the hero, however long the chart. Two bands ride with the hero:
/// an enemy within <see cref="Ahead"/> units in front of it (or <see cref="Behind"/> behind) is posed and shown in
/// detail; one within <see cref="InSight"/> units is drawn; beyond that its renderers leave the draw lists, since
/// nothing past the fog shows anyway. Nothing is hidden, so no rule of the run changes.
/// <para>
/// A level lays its enemies out along the track, so each band is two cursors into them in track order, moved by
/// what the hero passed since the last frame: a frame costs the enemies that entered or left a band, and a rewind
/// moves the cursors back. Far off an enemy is a speck, so sleeping changes nothing the player sees, and its
/// animator starts over in its walk when it wakes.
/// </para>
/// </summary>
internal sealed class PoseWindow : Component
{
    /// <summary>How far ahead of the hero enemies are posed and detailed: beyond it they stand too far off to see it.</summary>
    public const float Ahead = 45f;

    /// <summary>How far ahead of the hero enemies are drawn: past the fog's end as the camera sees it from behind the hero.</summary>
    public const float InSight = 100f;

    /// <summary>How far behind the hero an enemy stays awake: the one that grabbed it must still lunge and dance.</summary>
    public const float Behind = 15f;

    private readonly Band posed = new(Ahead, static (enemy, on) => Pose(enemy, on));
    private readonly Band seen = new(InSight, static (enemy, on) => Show(enemy, on));
    private List<GameObject>? laidOut;
    private int laidOutCount = -1;

    public GameController game = null!;

    /// <summary>How many enemies are posed now: what a frame's poses cost.</summary>
    public int AwakeCount => posed.Count;

    protected override void Update()
    {
        if (game.player.Live() is not { } hero)
        {
            return;
        }

        if (!ReferenceEquals(laidOut, game.ListEnemy) || laidOutCount != game.ListEnemy.Count)
        {
            laidOut = game.ListEnemy;
            laidOutCount = laidOut.Count;
            seen.Rebuild(laidOut);
            posed.Rebuild(laidOut);
        }

        float z = hero.Position.Z;
        seen.Follow(z);
        posed.Follow(z);
    }

    private static void Pose(GameObject enemy, bool on)
    {
        GameObject model = enemy.GetChild(0);
        if (model.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = on;
        }

        RunPoses.ShowDetails(model, on);
    }

    /// <summary>
    /// Takes every renderer of the enemy in or out of the draw lists, shown or hidden: its health bar and marks
    /// are the run's to show and hide, and keep doing so while it is out of sight.
    /// </summary>
    private static void Show(GameObject enemy, bool on) => SetInSight(enemy.Transform, !on);

    private static void SetInSight(Transform t, bool outOfSight)
    {
        foreach (Component c in t.GameObject.Components)
        {
            if (c is Renderer r)
            {
                r.OutOfSight = outOfSight;
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            SetInSight(t.GetChild(i), outOfSight);
        }
    }

    /// <summary>The enemies from <see cref="Behind"/> units behind the hero to <c>ahead</c> units in front of it.</summary>
    private sealed class Band(float ahead, Action<GameObject, bool> set)
    {
        private readonly List<int> strays = [];
        private GameObject[] byTrack = [];
        private float[] trackZ = [];
        private int lo;
        private int hi;

        public int Count => hi - lo + strays.Count;

        public void Rebuild(List<GameObject> enemies)
        {
            byTrack = [.. enemies];
            trackZ = new float[byTrack.Length];
            for (int i = 0; i < byTrack.Length; i++)
            {
                trackZ[i] = byTrack[i].IsAlive() ? byTrack[i].Transform.Position.Z : float.NegativeInfinity;
            }

            Array.Sort(trackZ, byTrack);
            // Everything starts outside; the first pass of the edges takes in what is near.
            for (int i = 0; i < byTrack.Length; i++)
            {
                Set(i, false);
            }

            lo = 0;
            hi = 0;
            strays.Clear();
        }

        public void Follow(float z)
        {
            int newHi = hi, newLo = lo;
            // The front edge: enemies come into the band ahead, and go back out of it after a rewind.
            while (newHi < byTrack.Length && trackZ[newHi] < z + ahead)
            {
                newHi++;
            }

            while (newHi > 0 && trackZ[newHi - 1] >= z + ahead)
            {
                newHi--;
            }

            while (newLo < newHi && trackZ[newLo] < z - Behind)
            {
                newLo++;
            }

            while (newLo > 0 && trackZ[newLo - 1] >= z - Behind)
            {
                newLo--;
            }

            newLo = Math.Min(newLo, newHi);
            // Only the enemies that left or joined the band change: after a long jump the two ranges do not meet.
            for (int i = lo; i < hi; i++)
            {
                if (i < newLo || i >= newHi)
                {
                    Leave(i, z);
                }
            }

            // An enemy that left the band by where it was laid out but stands near the hero now (it holds the
            // hero, or was knocked along) stays in until it is really gone: it must still lunge and dance.
            for (int k = strays.Count - 1; k >= 0; k--)
            {
                int i = strays[k];
                if ((i >= newLo && i < newHi) || !Near(byTrack[i], z))
                {
                    strays.RemoveAt(k);
                    Set(i, i >= newLo && i < newHi);
                }
            }

            for (int i = newLo; i < newHi; i++)
            {
                if (i < lo || i >= hi)
                {
                    Set(i, true);
                }
            }

            (lo, hi) = (newLo, newHi);
        }

        private void Leave(int i, float z)
        {
            if (!Near(byTrack[i], z))
            {
                Set(i, false);
            }
            else if (!strays.Contains(i))
            {
                strays.Add(i);
            }
        }

        private bool Near(GameObject enemy, float z)
        {
            if (!enemy.IsAlive() || !enemy.ActiveSelf)
            {
                return false;
            }

            float d = enemy.Transform.Position.Z - z;
            return d < ahead && d >= -Behind;
        }

        private void Set(int i, bool on)
        {
            GameObject enemy = byTrack[i];
            if (enemy.IsAlive() && enemy.ChildCount > 0)
            {
                set(enemy, on);
            }
        }
    }
}
