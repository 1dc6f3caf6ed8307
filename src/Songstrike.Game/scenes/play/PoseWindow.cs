using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// Wakes the enemies near the hero and lets the rest sleep: an enemy's animator runs and its details show only
/// while it stands within <see cref="Ahead"/> units in front of the hero or <see cref="Behind"/> behind it.
/// A level lays its enemies out along the track, so the window is two cursors into them in track order, moved
/// by what the hero passed since the last frame: a frame costs the enemies that entered or left it, never the
/// whole chart, and a rewind moves the cursors back. Far off an enemy is a speck, so sleeping changes nothing
/// the player sees, and its animator starts over in its walk when it wakes.
/// </summary>
internal sealed class PoseWindow : Component
{
    /// <summary>How far ahead of the hero enemies are posed and detailed: beyond it they stand too far off to see.</summary>
    public const float Ahead = 45f;

    /// <summary>How far behind the hero an enemy stays awake: the one that grabbed it must still lunge and dance.</summary>
    public const float Behind = 15f;

    private GameObject[] byTrack = [];
    private float[] trackZ = [];
    private List<GameObject>? laidOut;
    private int laidOutCount = -1;
    private readonly List<int> strays = [];
    private int lo;
    private int hi;

    public GameController game = null!;

    /// <summary>How many enemies are awake now: what a frame's poses cost.</summary>
    public int AwakeCount => hi - lo + strays.Count;

    protected override void Update()
    {
        if (game.player.Live() is not { } hero)
        {
            return;
        }

        if (!ReferenceEquals(laidOut, game.ListEnemy) || laidOutCount != game.ListEnemy.Count)
        {
            Rebuild(game.ListEnemy);
        }

        float z = hero.Position.Z;
        int newHi = hi, newLo = lo;
        // The front edge: enemies come into view ahead, and go back out of it after a rewind.
        while (newHi < byTrack.Length && trackZ[newHi] < z + Ahead)
        {
            newHi++;
        }

        while (newHi > 0 && trackZ[newHi - 1] >= z + Ahead)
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
        // Only the enemies that left or joined the window change: after a long jump the two windows do not meet.
        for (int i = lo; i < hi; i++)
        {
            if (i < newLo || i >= newHi)
            {
                Leave(i, z);
            }
        }

        // An enemy that left the window by where it was laid out but stands near the hero now (it holds the hero,
        // or was knocked along) stays awake until it is really gone: it must still lunge and dance.
        for (int k = strays.Count - 1; k >= 0; k--)
        {
            int i = strays[k];
            if ((i >= newLo && i < newHi) || !Near(byTrack[i], z))
            {
                strays.RemoveAt(k);
                SetAwake(byTrack[i], i >= newLo && i < newHi);
            }
        }

        for (int i = newLo; i < newHi; i++)
        {
            if (i < lo || i >= hi)
            {
                SetAwake(byTrack[i], true);
            }
        }

        (lo, hi) = (newLo, newHi);
    }

    private void Leave(int i, float heroZ)
    {
        if (Near(byTrack[i], heroZ))
        {
            if (!strays.Contains(i))
            {
                strays.Add(i);
            }

            return;
        }

        SetAwake(byTrack[i], false);
    }

    private static bool Near(GameObject enemy, float heroZ)
    {
        if (!enemy.IsAlive() || !enemy.ActiveSelf)
        {
            return false;
        }

        float d = enemy.Transform.Position.Z - heroZ;
        return d < Ahead && d >= -Behind;
    }

    private void Rebuild(List<GameObject> enemies)
    {
        laidOut = enemies;
        laidOutCount = enemies.Count;
        byTrack = [.. enemies];
        trackZ = new float[byTrack.Length];
        for (int i = 0; i < byTrack.Length; i++)
        {
            trackZ[i] = byTrack[i].IsAlive() ? byTrack[i].Transform.Position.Z : float.NegativeInfinity;
        }

        Array.Sort(trackZ, byTrack);
        // Everything starts asleep; the first pass of the edges wakes what is near.
        foreach (GameObject enemy in byTrack)
        {
            SetAwake(enemy, false);
        }

        lo = 0;
        hi = 0;
        strays.Clear();
    }

    private static void SetAwake(GameObject enemy, bool awake)
    {
        if (!enemy.IsAlive() || enemy.ChildCount == 0)
        {
            return;
        }

        GameObject model = enemy.GetChild(0);
        if (model.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = awake;
        }

        RunPoses.ShowDetails(model, awake);
    }
}
