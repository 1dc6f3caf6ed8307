/*
 * Assembles a complete run on a test host and gives tests the handles to drive it. Build creates
 * the hero's carrier, pool, music and controller as inactive roots, connects them, lets the caller
 * adjust the controller, then activates them and steps one frame. After that a test calls Start
 * and moves time on with StepUntil, RunIntoNextEnemy or the host itself. The animators, skins and
 * most templates are static and shared between fixtures, so a test that altered one would affect
 * later tests.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>
/// A small play scene for run tests, shaped like the authored one: a hero with its animator, aim guide and
/// lose trigger on the carrier, enemies with hit colliders, a pool of arrows and effects, the music player,
/// the panels and labels of the run. Nothing is drawn; the geometry is the authored one's.
/// </summary>
internal sealed class RunFixture
{
    /// <summary>
    /// Units per second, used both as the controller's GameSpeed and in the expected positions: a
    /// beat at 3 s lies at z = 18.
    /// </summary>
    public const float Speed = 6f;

    /// <summary>The lose trigger rides this far behind the hero's centre.</summary>
    public const float LoseOffset = -0.95f;

    /// <summary>
    /// Private because only Build sets the other properties; a fixture made any other way would
    /// hold nulls behind their non-null types.
    /// </summary>
    private RunFixture(Host host) => Host = host;

    /// <summary>Marks instances of a template so a test can find them.</summary>
    internal sealed class Marker : Component
    {
    }

    public Host Host { get; }

    public GameController Game { get; private set; } = null!;

    public PlayerController Hero { get; private set; } = null!;

    /// <summary>
    /// The object that moves along the track. The hero and the lose trigger are its children, so
    /// distance run is read from here.
    /// </summary>
    public GameObject Carrier => Hero.PlayerParent!;

    public BGMusic Music { get; private set; } = null!;

    public CanvasController Canvas { get; private set; } = null!;

    public PanelContinueControll Offer { get; private set; } = null!;

    public PoolObjectManager Pool { get; private set; } = null!;

    public LosePosController Trigger { get; private set; } = null!;

    public Song Song => Game.dataSongs.songs[Game.indexsong];

    /// <summary>The music's position in seconds.</summary>
    public float MusicTime => Music.getTime();

    /// <summary>
    /// Evaluated afresh on each enumeration, so it follows changes to the controller's list.
    /// </summary>
    public IEnumerable<Enemy> Enemies => Game.ListEnemy.Select(static e => e.GetComponent<Enemy>()!);

    public static readonly AnimatorController HeroAnimator = MakeHeroAnimator();

    public static readonly AnimatorController EnemyAnimator = MakeEnemyAnimator();

    public static readonly Texture2D NormalSkin = Texture2D.Solid(Color.White);

    public static readonly Texture2D HitSkin = Texture2D.Solid(Color.Red);

    /// <summary>The layout tests' enemy with the authored colliders, animator and skins added.</summary>
    public static Template EnemyTemplate(int kind) => new($"Enemy{kind}", root =>
    {
        // Must come first: the lines below add to child 0, the model, and child 1, the trigger
        // holder, which this call creates.
        Enemy enemy = LevelFixture.BuildEnemy(root, kind);
        enemy.texture = [NormalSkin, HitSkin];
        enemy.ink2 = Ink;
        enemy.octopusink = Ink;

        GameObject model = root.GetChild(0);
        // Lowering the model by 3 brings its hit box centre from 1.1 to -1.9 relative to the root,
        // the same height the trigger box on child 1 is given.
        model.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        model.AddComponent<Animator>().Controller = EnemyAnimator;
        BoxCollider hit = model.AddComponent<BoxCollider>();
        hit.Size = new Vector3(1.3f, 2.2f, 1.1f);
        hit.Center = new Vector3(0f, 1.1f, 0f);
        enemy.rend = model.AddComponent<MeshRenderer>();

        BoxCollider feel = root.GetChild(1).AddComponent<BoxCollider>();
        // A trigger reports overlap without blocking, unlike the solid box of equal size on the
        // model.
        feel.IsTrigger = true;
        feel.Size = new Vector3(1.3f, 2.2f, 1.1f);
        feel.Center = new Vector3(0f, -1.9f, 0f);
    });

    public static readonly Template Ink = new("Ink", static _ => { });

    public static readonly Template Arrow = new("Arrow", static root =>
    {
        SphereCollider feel = root.AddComponent<SphereCollider>();
        feel.IsTrigger = true;
        feel.Radius = 0.2f;
        // The sphere reaches 0.4 + 0.2 = 0.6 ahead of the root, while a body 0.9 long centred
        // there ends at 0.45, so the trigger touches a target before the solid part does.
        feel.Center = new Vector3(0f, 0f, 0.4f);
        BoxCollider body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.15f, 0.15f, 0.9f);
        root.AddComponent<ArrowController>().speedArr = 30f;
    }, tag: "Arrow", startsActive: false);

    /// <summary>
    /// Marker is its only component, so a test counts fireworks by searching the host for Marker.
    /// </summary>
    public static readonly Template Firework = new("Firework", static root => root.AddComponent<Marker>());

    /// <summary>
    /// The tag goes on the template as well as on the pool entry, because requests compare the
    /// instance's own tag.
    /// </summary>
    public static Template Effect(string tag) => new("Effect" + tag, static root => root.AddComponent<particle>(), tag, startsActive: false);

    /// <summary>A catalogue of one song whose music lasts a few seconds past its last beat.</summary>
    public static DataSong CatalogueOf(string beats, float filterBeat = 0f)
    {
        Song song = LevelFixture.SongOf(beats, filterBeat);
        // Takes the largest beat, whatever the order of the text, and parses with the invariant
        // culture so that a decimal point reads the same on any machine. For "3#9" this is 9,
        // which makes the clip 14 s long.
        float last = beats.Split('#').Select(static b => float.Parse(b, System.Globalization.CultureInfo.InvariantCulture)).Max();
        song.audio = new AudioClip("music", last + 5f);
        return LevelFixture.Catalogue(song);
    }

    /// <summary>Beats every <paramref name="gap"/> seconds from <paramref name="first"/>, <paramref name="count"/> of them.</summary>
    public static string EvenBeats(float first, float gap, int count) =>
        LevelFixture.BeatText(Enumerable.Range(0, count).Select(i => first + (i * gap)));

    /// <summary>Builds the scene around <paramref name="data"/> and steps its first frame (the layout).</summary>
    public static RunFixture Build(Host host, DataSong data, Action<GameController>? configure = null, int arrows = 24, bool arrowsGrow = true)
    {
        var f = new RunFixture(host);
        // This is a stored preference, so it is set before any component wakes, or a value from an
        // earlier test could carry over.
        PlayerPrefsController.MusicPlay = 0;

        GameObject carrier = host.CreateObject("PlayerParent");
        // Each of the four main roots stays inactive until the loop at the end, so no component
        // starts with its references unset.
        carrier.SetActive(false);
        GameObject heroObject = host.CreateObject("Player", carrier.Transform);
        heroObject.AddComponent<Animator>().Controller = HeroAnimator;
        PlayerController hero = heroObject.AddComponent<PlayerController>();
        hero.PlayerParent = carrier;
        hero.arrowGuide = Songstrike.Game.Scenes.PlayScene.AddAimGuide(host, heroObject);
        GameObject losePos = host.CreateObject("LosePos", carrier.Transform);
        losePos.Transform.LocalPosition = new Vector3(0f, 1.5f, LoseOffset);
        BoxCollider lose = losePos.AddComponent<BoxCollider>();
        lose.IsTrigger = true;
        // Wide and high but only 0.1 deep, which makes a thin wall across the track just behind
        // the hero.
        lose.Size = new Vector3(8f, 4f, 0.1f);
        f.Trigger = losePos.AddComponent<LosePosController>();
        // The five slots share one template, so whichever slot is used the firework can be counted
        // by its Marker.
        f.Trigger.WinParticle = [Firework, Firework, Firework, Firework, Firework];
        f.Hero = hero;

        GameObject enemies = host.CreateObject("Enemies");
        GameObject holder = host.CreateObject("Pooled");
        GameObject poolObject = host.CreateObject("Pool");
        poolObject.SetActive(false);
        f.Pool = poolObject.AddComponent<PoolObjectManager>();
        // The arrows and arrowsGrow arguments let a test run the hero short of arrows; by default
        // the pool grows past 24.
        f.Pool.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [Arrow], parent = holder.Transform, count = arrows, isExtend = arrowsGrow });
        // These are the effect tags the run can request. Each starts with two instances and may
        // grow, so a busy moment does not leave a request empty.
        foreach (string tag in new[] { "ArrEffect", "per", "good", "0", "1", "2" })
        {
            f.Pool.listEffectItem.Add(new PoolEffectItem { tagOfEffect = tag, mainEffectPreb = Effect(tag), parent = holder.Transform, count = 2, isExtend = true });
        }

        GameObject musicObject = host.CreateObject("BGMusic");
        musicObject.SetActive(false);
        musicObject.AddComponent<AudioSource>();
        f.Music = musicObject.AddComponent<BGMusic>();

        GameObject controllerObject = host.CreateObject("GameController");
        controllerObject.SetActive(false);
        GameController game = controllerObject.AddComponent<GameController>();
        game.dataSongs = data;
        game.playerController = hero;
        // The position in the array equals the kind given to the template.
        game.enemyParent = [EnemyTemplate(0), EnemyTemplate(1), EnemyTemplate(2)];
        game.enemiparent = enemies.Transform;
        game.WinPos = Win;
        game.GameSpeed = Speed;
        game.deltaX = 0f;
        game.firstnode = 1;
        game.player = heroObject.Transform;
        game.LosePos = losePos;
        GameObject canvasObject = host.CreateObject("Canvas");
        PlayUi.Parts ui = PlayUi.Build(host, canvasObject);
        f.Canvas = ui.Canvas;
        // The countdown component sits on the lose panel itself, so it is reached through the
        // canvas.
        f.Offer = f.Canvas.Losepanel!.GetComponent<PanelContinueControll>()!;
        game.canvasControl = ui.Canvas;
        game.pervfx = ui.Perfect;
        game.goodvfx = ui.Good;
        (game.star1, game.star2, game.star3) = (ui.Stars[0], ui.Stars[1], ui.Stars[2]);
        game.namesong = ui.Title;
        game.scoreText = ui.Score;
        game.scoreTextWinPanel = ui.ResultScore;
        game.audio1 = controllerObject.AddComponent<AudioSource>();
        game.audio1.Clip = new AudioClip("hit", 0.3f);
        game.PlayerDeath = host.CreateObject("Death", controllerObject.Transform).AddComponent<AudioSource>();
        game.PlayerDeath.Clip = new AudioClip("death", 1f);
        game.baimau = host.CreateObject("Stains").Transform;
        // Runs after the defaults and before activation, so an override here is in place when the
        // controller starts. The fixture's Game property is still null at this point; callers must
        // use the argument.
        configure?.Invoke(game);
        f.Game = game;

        foreach (GameObject root in new[] { controllerObject, carrier, poolObject, musicObject })
        {
            root.SetActive(true);
        }

        // The layout happens in this frame, so the enemy list and the win marker exist once Build
        // returns.
        host.Step(GameTestHost.Frame);
        return f;
    }

    public static readonly Template Win = new("WinPos", static root =>
    {
        BoxCollider gate = root.AddComponent<BoxCollider>();
        // As a trigger the gate lets the hero run through it and only reports the contact.
        gate.IsTrigger = true;
        gate.Size = new Vector3(9f, 6f, 1f);
    }, tag: "Win");

    /// <summary>Presses the start button's handler, as touching the start panel does.</summary>
    public void Start() => Canvas.StartButton();

    public Enemy EnemyAt(int index) => Game.ListEnemy[index].GetComponent<Enemy>()!;

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, float seconds = 30f)
    {
        // Counts 60 frames to the second plus one spare: 3 s allows 181 steps. The condition is
        // tested before each step, so one that already holds costs no time.
        int limit = (int)(seconds * 60f) + 1;
        for (int i = 0; i < limit && !done(); i++)
        {
            Host.Step(GameTestHost.Frame);
        }

        // Evaluates the condition once more after the loop, so a condition with side effects must
        // tolerate the extra call.
        Assert.True(done(), "the awaited state never came");
    }

    /// <summary>Lets the hero run with no one shooting until an enemy grabs it.</summary>
    public Enemy RunIntoNextEnemy()
    {
        // A catch hides the lose trigger until a death or a continue shows it again.
        StepUntil(() => !Game.LosePos!.ActiveSelf);
        // The controller's enemy field refers to a child object; the Enemy component is on its
        // parent.
        return Game.enemy!.Parent!.GetComponent<Enemy>()!;
    }

    private static AnimatorController MakeHeroAnimator()
    {
        var c = new AnimatorController();
        // No transition below uses isLose or isWin. They are declared so that the game can set
        // them and tests can read them back.
        c.AddFlag("isattack").AddFlag("isLose").AddFlag("isWin");
        c.AddState("Run", 0.6f, loop: true);
        // The loop passes its event once every 0.125 s, so SpawnArrow is called about eight times
        // a second while isattack stays set.
        c.AddState("Attack", 0.125f, loop: true).AddEvent(0.05f, "SpawnArrow");
        c.AddTransition("Run", "Attack").WhenFlag("isattack", true);
        c.AddTransition("Attack", "Run").WhenFlag("isattack", false);
        return c;
    }

    private static AnimatorController MakeEnemyAnimator()
    {
        var c = new AnimatorController();
        c.AddTrigger("Walk").AddTrigger("TakeDamage").AddTrigger("Attack").AddTrigger("EnemyWin");
        c.AddState("Walk", 0.8f, loop: true);
        c.AddState("TakeDamage", 0.3f);
        c.AddState("Attack", 0.6f);
        c.AddState("EnemyWin", 1.2f, loop: true);
        // Each trigger has the same name as the state it leads to, so one loop can wire them. The
        // transitions start from any state, which lets a hit or an attack interrupt whatever is
        // playing.
        foreach (string trigger in new[] { "Walk", "TakeDamage", "Attack", "EnemyWin" })
        {
            c.AddTransitionFromAny(trigger).OnTrigger(trigger);
        }

        return c;
    }
}
