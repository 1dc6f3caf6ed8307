using System.Globalization;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>
/// A bare play scene for layout tests: a hero, an enemy parent, three small enemy templates shaped like the
/// authored ones (first child tagged "enemy", a health bar with its fill, the two bars, a hidden marker at
/// child 4) and a win marker; the controller lays the level out on the first step.
/// </summary>
internal static class LevelFixture
{
    /// <summary>Stands in for the health bar's fill image: the layout only needs its parent.</summary>
    internal sealed class Fill : Component
    {
    }

    public static readonly Template WinTemplate = new("WinPos", static _ => { }, tag: "Win");

    public static Template EnemyTemplate(int kind) => new($"Enemy{kind}", root => BuildEnemy(root, kind));

    /// <summary>The authored enemy shape under <paramref name="root"/>, without colliders or looks.</summary>
    public static Enemy BuildEnemy(GameObject root, int kind)
    {
        Enemy enemy = root.AddComponent<Enemy>();
        enemy.id = kind;
        Host host = root.Host;
        host.CreateObject("Model", root.Transform).Tag = "enemy";
        host.CreateObject("Aim", root.Transform).Tag = "enemy1";
        GameObject bar = host.CreateObject("HealthBar", root.Transform);
        enemy.sliderHeal = host.CreateObject("Fill", bar.Transform).AddComponent<Fill>();
        enemy.Thanh10Mau = host.CreateObject("Thanh10Mau", bar.Transform);
        enemy.Thanh10Mau.SetActive(false);
        enemy.Thanh1Mau = host.CreateObject("Thanh1Mau", bar.Transform);
        bar.SetActive(false);
        enemy.head = host.CreateObject("Head", root.Transform);
        enemy.head.SetActive(false);
        host.CreateObject("CrossShot", root.Transform).SetActive(false);
        return enemy;
    }

    public static Song SongOf(string beats, float filterBeat = 0f, int id = 0) =>
        new() { id = id, s_Name = "Song " + id, s_TimeBeat = beats, filterBeat = filterBeat };

    public static DataSong Catalogue(params Song[] songs) => new() { songs = songs };

    /// <summary>Beat text of the given times, written as the catalogue writes them.</summary>
    public static string BeatText(IEnumerable<float> times) =>
        string.Join('#', times.Select(static t => t.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>A song of <paramref name="count"/> raw beats with gaps drawn from <paramref name="seed"/>.</summary>
    public static string RandomBeats(int seed, int count)
    {
        var random = new Random(seed);
        var times = new List<float>(count);
        double t = 0.6 + random.NextDouble();
        for (int i = 0; i < count; i++)
        {
            times.Add((float)t);
            t += 0.25 + (random.NextDouble() * 0.9);
        }

        return BeatText(times);
    }

    /// <summary>Builds the bare scene for song <paramref name="song"/> of <paramref name="data"/> and steps its first frame.</summary>
    public static GameController Build(Host host, DataSong data, int song = 0, Action<GameController>? configure = null)
    {
        GameController controller = Create(host, data, song, configure);
        host.Step(GameTestHost.Frame);
        return controller;
    }

    /// <summary>Builds the bare scene without stepping: the controller lays out on the next step.</summary>
    public static GameController Create(Host host, DataSong data, int song = 0, Action<GameController>? configure = null)
    {
        PlayerPrefsController.MusicPlay = song;
        GameObject carrier = host.CreateObject("PlayerParent");
        PlayerController player = host.CreateObject("Player", carrier.Transform).AddComponent<PlayerController>();
        player.PlayerParent = carrier;
        GameObject enemies = host.CreateObject("Enemies");

        GameObject obj = host.CreateObject("GameController");
        obj.SetActive(false);
        GameController controller = obj.AddComponent<GameController>();
        controller.dataSongs = data;
        controller.playerController = player;
        controller.enemyParent = [EnemyTemplate(0), EnemyTemplate(1), EnemyTemplate(2)];
        controller.enemiparent = enemies.Transform;
        controller.WinPos = WinTemplate;
        controller.GameSpeed = 6f;
        controller.deltaX = 1.5f;
        controller.firstnode = 1;
        configure?.Invoke(controller);
        obj.SetActive(true);
        return controller;
    }
}
