using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The play scene (build index 2) as an editor would hold it: the camera riding behind and above the hero's
/// carrier, the track with its barriers, the enemy parent, the controller with its templates and numbers, the
/// pools and the music player. The controller lays out the level from the current song on its first frame.
/// </summary>
public static class PlayScene
{
    /// <summary>Track units per second. The boss pull-back of 3 units per second is half of this speed.</summary>
    public const float GameSpeed = 6f;

    /// <summary>Largest lateral step between consecutive enemies: the hero turns at most 30 degrees either way.</summary>
    public const float DeltaX = 1.6f;

    /// <summary>
    /// The first beat that gets an enemy. Beat 0 is the leading 0 of every beat list, where the hero stands; the
    /// first real beat of the shipped songs comes after 1.5 s, nine units down the track.
    /// </summary>
    public const int FirstNode = 1;

    /// <summary>Length of the track: beyond the last beat of the longest shipped song at full speed.</summary>
    public const float TrackLength = 900f;

    /// <summary>
    /// Length of the barriers. They are two colliders whatever their length, so they reach far past any song
    /// (three hours at full speed): an arrow that misses past the end of the barriers would fly on for the rest
    /// of the run, walked by the physics every frame, and the arrow pool would grow by every such miss.
    /// </summary>
    public const float BarrierLength = 65_000f;

    /// <summary>Where the track begins, behind the hero's start.</summary>
    public const float TrackStart = -20f;

    /// <summary>Length of one tile of the track.</summary>
    public const float TileLength = 20f;

    /// <summary>Half the track's width; the barriers stand just outside it.</summary>
    public const float TrackHalfWidth = 4f;

    public const int ArrowCount = 24;
    public const int StuckArrowCount = 12;
    public const int HitEffectCount = 6;
    public const int DeathEffectCount = 6;

    /// <summary>Arrows made up front beyond <see cref="ArrowCount"/> for the most a held finger keeps in flight.</summary>
    public static readonly int ArrowReserve = ArrowController.MostInFlight(ArrowSpeed, GameSpeed, HeroTemplates.AttackLoop) - ArrowCount;

    /// <summary>Hit bursts made up front beyond <see cref="HitEffectCount"/>, for a run of hits faster than the bursts fade.</summary>
    public const int HitEffectReserve = 6;

    /// <summary>
    /// Arrow flight speed in units per second: fifteen times the track speed, so an arrow turned to an outer lane
    /// crosses it (about three and a half units) in a few hundredths of a second, before its enemy can reach the
    /// lose trigger. A step moves it 1.5 units, less than its body's length, so it cannot pass through a hit box.
    /// </summary>
    public const float ArrowSpeed = 90f;

    /// <summary>Depth of the perfect zone's band along the track: the perfect window either side of the hero.</summary>
    public const float ZoneDepth = ArrowController.PerfectWindow * 2f;

    public const float HitSoundLength = 0.3f;
    public const float DeathSoundLength = 1.2f;

    /// <summary>Registers the play scene; it reads the shipped catalogue unless <paramref name="catalogue"/> is given.</summary>
    public static void Register(Host host, DataSong? catalogue = null) =>
        host.Scenes.Register(SongstrikeScenes.Play, "Play", _ => Build(host, catalogue ?? DataSong.Shipped(host)));

    /// <summary>Builds the scene's objects into the active scene. Every root is wired while hidden and shown at the end, so no component wakes to half-set fields.</summary>
    public static void Build(Host host, DataSong catalogue)
    {
        var roots = new List<GameObject>();
        GameObject Root(string name)
        {
            GameObject obj = host.CreateObject(name);
            obj.SetActive(false);
            roots.Add(obj);
            return obj;
        }

        // The horizon fades into the sky colour, so the track's far end never shows an edge.
        host.Rendering.FogColor = PlayPalette.Sky;
        Light light = BuildLight(Root("Directional Light"));
        Material lane = BuildTrack(Root("Track"));
        PlayerController player = BuildHero(host, Root("PlayerParent"));
        GameObject enemies = Root("Enemies");
        Transform carrier = player.PlayerParent!.Transform;
        BuildPools(Root("PoolObjectManager"), Root("PoolObjects").Transform, Root("PoolEffects").Transform, Holder(host, carrier, "HitEffects", HitEffectsAt), Holder(host, carrier, "StuckArrows", StuckArrowsAt));
        BuildMusic(Root("BGMusic"));

        GameObject stains = Root("Stains");
        PlayUi.Parts ui = PlayUi.Build(host, Root("Canvas"));
        PlayMenuParts.AddTo(ui.Canvas, ui.Title.Transform.Parent!, catalogue);
        SettingsPanel settings = null!;
        Overlay.Parts pause = Overlay.Build(ui.Canvas.Transform, "PausePanel", "PAUSED", "Space or Escape to resume, R to restart",
            ("Resume", player.TogglePause), ("Restart", player.PauseToRestart), ("Hit bar", HitBarToggle.Nothing), ("Settings", () => settings.Show()), ("Menu", player.PauseToMenu), ("Quit", host.RequestQuit));
        player.pausePanel = pause.Root;
        pause.Buttons[2].GameObject.AddComponent<HitBarToggle>();
        player.countdownLabel = BuildCountdown(ui.Canvas.Transform);
        // Over the pause panel it is opened from.
        settings = SettingsScreen.Build(ui.Canvas.Transform, static v => BGMusic.Instance?.SetVolume(v), calibration: null);

        GameObject controllerObject = Root("GameController");
        GameController controller = controllerObject.AddComponent<GameController>();
        controller.dataSongs = catalogue;
        controller.playerController = player;
        controller.enemyParent = [.. EnemyTemplates.All];
        controller.enemiparent = enemies.Transform;
        controller.WinPos = PlayTemplates.WinPos;
        controller.GameSpeed = GameSpeed;
        controller.deltaX = DeltaX;
        controller.firstnode = FirstNode;
        controller.levelErrorPanel = ui.ErrorPanel;
        controller.levelErrorText = ui.ErrorText;
        PracticeUi.AddTo(ui, controller);

        // The run's pieces: the hero and its lose trigger, the panels and labels, the two sounds.
        controller.player = player.Transform;
        controller.LosePos = player.PlayerParent!.Find("LosePos");
        controller.canvasControl = ui.Canvas;
        controller.pervfx = ui.Perfect;
        controller.goodvfx = ui.Good;
        (controller.star1, controller.star2, controller.star3) = (ui.Stars[0], ui.Stars[1], ui.Stars[2]);
        controller.namesong = ui.Title;
        controller.scoreText = ui.Score;
        controller.scoreTextWinPanel = ui.ResultScore;
        controller.baimau = stains.Transform;
        controller.audio1 = Sound(controllerObject, SoundEffects.Hit, HitSoundLength);
        controller.PlayerDeath = Sound(host.CreateObject("PlayerDeath", controllerObject.Transform), SoundEffects.Catch, DeathSoundLength);
        controllerObject.AddComponent<RunSounds>().game = controller;
        controllerObject.AddComponent<PoseWindow>().game = controller;

        BeatFeel feel = controllerObject.AddComponent<BeatFeel>();
        feel.game = controller;
        feel.zone = player.PlayerParent!.Find("PerfectZone");
        feel.lane = lane;
        feel.light = light;
        feel.view = player.PlayerParent!.Find("Main Camera")?.GetComponent<Camera>();
        feel.flash = ui.Flash;
        feel.combo = ui.Combo;
        feel.comboCard = ui.ComboCard;
        feel.progress = ui.Progress;
        feel.overlays = [player.pausePanel, ui.Canvas.Winpanel, ui.Canvas.Losepanel, ui.ErrorPanel];

        // What the player is told: the hit-error bar, the rules the enemies carry, the captions, and the R key.
        Camera? view = feel.view;
        ui.HitBar.game = controller;
        ui.HitBar.view = view;
        ui.Coach.game = controller;
        ui.Coach.ring = BuildCoachRing(Root("CoachRing"));
        RuleMarks marks = controllerObject.AddComponent<RuleMarks>();
        marks.game = controller;
        marks.pip = new Material(PlayPalette.Gold) { Unlit = true };
        marks.pipSpent = new Material(Color.FromBytes(40, 36, 70)) { Unlit = true };
        marks.ghost = new Material(Color.White.WithAlpha(0.45f)) { Unlit = true };
        marks.ghostFloor = new Material(Color.FromBytes(40, 36, 90, 150)) { Unlit = true };
        GhostMarks ghost = controllerObject.AddComponent<GhostMarks>();
        ghost.game = controller;
        ghost.look = new Material(Color.FromBytes(86, 64, 200, 120)) { Unlit = true };
        controllerObject.AddComponent<RestartKey>().game = controller;
        HouseStyle.FocusLayer(Root("Focus"));

        foreach (GameObject root in roots)
        {
            root.SetActive(true);
        }
    }

    /// <summary>The coach's ring, laid on the track under the enemy a caption is about; hidden until one is.</summary>
    private static GameObject BuildCoachRing(GameObject holder)
    {
        GameObject ring = holder.Host.CreateObject("Ring", holder.Transform);
        new ModelBuilder(ring).Part("Disc", PrimitiveMesh.Cylinder, new Material(PlayPalette.Gold.WithAlpha(0.55f)) { Unlit = true }, Vector3.Zero, new Vector3(2.2f, 0.02f, 2.2f));
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A source for one of the game's sound effects, at the sound-effects volume.</summary>
    private static AudioSource Sound(GameObject obj, string name, float fallbackLength)
    {
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = SoundEffects.ClipOf(obj.Host, name, fallbackLength);
        SoundEffects.Of(obj.Host).Adopt(source);
        return source;
    }

    private static Light BuildLight(GameObject obj)
    {
        obj.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        Light light = obj.AddComponent<Light>();
        light.Intensity = 1.1f;
        return light;
    }

    /// <summary>The track; answers the lane's material, which is this scene's own so the beat can brighten it.</summary>
    private static Material BuildTrack(GameObject track)
    {
        var laneMaterial = new Material(PlayPalette.Lane, PlayPalette.NormalSkin, "Lane");
        // Short tiles rather than one long slab: the renderer culls by distance to each part.
        var model = new ModelBuilder(track);
        float barX = TrackHalfWidth + 0.3f;
        for (float z = TrackStart; z < TrackStart + TrackLength; z += TileLength)
        {
            float middle = z + (TileLength / 2f);
            model.Part("Ground", PrimitiveMesh.Cube, PlayPalette.Of(PlayPalette.Ground), new Vector3(0f, -0.5f, middle), new Vector3(40f, 1f, TileLength));
            model.Part("Lane", PrimitiveMesh.Cube, laneMaterial, new Vector3(0f, 0.01f, middle), new Vector3(TrackHalfWidth * 2f, 0.02f, TileLength));
            model.Part("WallLeft", PrimitiveMesh.Cube, PlayPalette.Of(PlayPalette.Wall), new Vector3(-barX, 0.6f, middle), new Vector3(0.6f, 1.2f, TileLength - 0.1f));
            model.Part("WallRight", PrimitiveMesh.Cube, PlayPalette.Of(PlayPalette.Wall), new Vector3(barX, 0.6f, middle), new Vector3(0.6f, 1.2f, TileLength - 0.1f));
        }

        // Arrows that miss stop at the barriers ("Bar") and stay stuck in them.
        foreach ((string name, float x) in new[] { ("BarLeft", -barX), ("BarRight", barX) })
        {
            GameObject bar = track.Host.CreateObject(name, track.Transform);
            bar.Tag = "Bar";
            bar.Transform.LocalPosition = new Vector3(x, 1.5f, TrackStart + (BarrierLength / 2f));
            BoxCollider wall = bar.AddComponent<BoxCollider>();
            wall.Size = new Vector3(0.6f, 3f, BarrierLength);
        }

        return laneMaterial;
    }

    private static PlayerController BuildHero(Host host, GameObject carrier)
    {
        // The camera rides on the carrier, behind and above the hero, looking down the track.
        GameObject cameraObject = host.CreateObject("Main Camera", carrier.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 6.5f, -7f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(28f, 0f, 0f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 160f;
        camera.ClearColor = PlayPalette.Sky;

        GameObject hero = host.CreateObject("Player", carrier.Transform);
        hero.Tag = "Player";
        hero.AddComponent<Animator>().Controller = HeroTemplates.Animator;
        HeroTemplates.BuildModel(hero);
        PlayerController player = hero.AddComponent<PlayerController>();
        player.PlayerParent = carrier;
        player.attackLoop = HeroTemplates.AttackLoop;

        player.arrowGuide = AddAimGuide(host, hero);

        // The lose/win trigger rides behind the hero: an enemy catches the hero once its front reaches it, when the
        // enemy stands CatchBehind units behind the hero: past the perfect window's late edge (half a unit), by as
        // much again as an arrow shot at the late edge needs to cross to an outer lane. So a hit inside the window
        // is never a catch, and late is as forgiving as early. The win marker's gate ends the run.
        GameObject losePos = host.CreateObject("LosePos", carrier.Transform);
        losePos.Transform.LocalPosition = new Vector3(0f, 1.5f, -(CatchBehind + EnemyTemplates.HitFront + (LoseDepth * 0.5f)));
        BoxCollider lose = losePos.AddComponent<BoxCollider>();
        lose.IsTrigger = true;
        lose.Size = new Vector3(TrackHalfWidth * 2f, 4f, LoseDepth);
        losePos.AddComponent<LosePosController>().WinParticle = [.. PlayTemplates.Fireworks];

        // The perfect zone: a band across the track where an enemy stands when a shot at it scores perfect, half a
        // unit either side of the hero: the beat is when the hero reaches the enemy.
        GameObject zone = host.CreateObject("PerfectZone", carrier.Transform);
        zone.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        bool colourBlind = PlayerSettings.ColourBlind(host.Preferences);
        var band = new ModelBuilder(zone);
        band.Part("Band", PrimitiveMesh.Cube, new Material(colourBlind ? PlayPalette.SafeZone : PlayPalette.Zone) { Unlit = true }, Vector3.Zero, new Vector3(TrackHalfWidth * 2f, 0.02f, ZoneDepth));
        if (colourBlind)
        {
            var edge = new Material(PlayPalette.SafeZoneEdge) { Unlit = true };
            foreach (float z in (ReadOnlySpan<float>)[-ZoneDepth / 2f, ZoneDepth / 2f])
            {
                band.Part("Edge", PrimitiveMesh.Cube, edge, new Vector3(0f, 0.01f, z), new Vector3(TrackHalfWidth * 2f, 0.025f, 0.07f));
            }
        }

        // Enemies pushed aside turn back to face the track when they leave this volume ahead of the hero.
        GameObject danger = host.CreateObject("CheckDanger", carrier.Transform);
        danger.Tag = "checkdanger";
        BoxCollider volume = danger.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(TrackHalfWidth * 2f, 4f, 6f);
        volume.Center = new Vector3(0f, 1.5f, 3f);
        return player;
    }

    /// <summary>The hit bursts show where they stand, so they ride on the carrier, just ahead of the hero, where hits near the beat land.</summary>
    private static readonly Vector3 HitEffectsAt = new(0f, 2f, 2.5f);

    /// <summary>
    /// A stuck arrow is put half a unit to a unit along its parent, at the x where the arrow met the barrier, so
    /// its parent rides where arrows shot at the aim limit meet the barriers.
    /// </summary>
    private static readonly Vector3 StuckArrowsAt = new(0f, 0f, 6.5f);

    private static Transform Holder(Host host, Transform carrier, string name, Vector3 at)
    {
        GameObject holder = host.CreateObject(name, carrier);
        holder.Transform.LocalPosition = at;
        return holder.Transform;
    }

    private static void BuildPools(GameObject managerObject, Transform objects, Transform effects, Transform hitEffects, Transform stuckArrows)
    {
        PoolObjectManager pool = managerObject.AddComponent<PoolObjectManager>();
        pool.listPoolItem.Add(new PoolObjectItem { tagOfObject = "Arrow", mainObjectPreb = [PlayTemplates.Arrow], parent = objects, count = ArrowCount, isExtend = true, reserve = ArrowReserve });
        pool.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "ArrEffect", mainEffectPreb = PlayTemplates.StuckArrow, parent = stuckArrows, count = StuckArrowCount, isExtend = true });
        pool.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "per", mainEffectPreb = PlayTemplates.PerfectEffect, parent = hitEffects, count = HitEffectCount, isExtend = true, reserve = HitEffectReserve });
        pool.listEffectItem.Add(new PoolEffectItem { tagOfEffect = "good", mainEffectPreb = PlayTemplates.GoodEffect, parent = hitEffects, count = HitEffectCount, isExtend = true, reserve = HitEffectReserve });
        for (int i = 0; i < EnemyKind.All.Length; i++)
        {
            pool.listEffectItem.Add(new PoolEffectItem { tagOfEffect = EnemyKind.All[i].DeathTag, mainEffectPreb = PlayTemplates.DeathEffects[i], parent = effects, count = DeathEffectCount, isExtend = true });
        }

    }

    private static void BuildMusic(GameObject obj)
    {
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Loop = false;
        BGMusic music = obj.AddComponent<BGMusic>();
        music.musicSource = source;
    }

    /// <summary>
    /// The aim guide, turning with the hero: while shown, an enemy body ("enemy1") inside it lets the hero fire.
    /// Hidden until the finger is down; its beam shows the line of fire.
    /// </summary>
    /// <summary>Length of the aim guide's volume along the line of fire.</summary>
    internal const float GuideLength = 8f;

    /// <summary>
    /// Width of the aim guide's volume: an arrow's, so the guide feels an enemy only where an arrow loosed now
    /// would meet it, and a hero facing straight ahead cannot shoot at an outer lane.
    /// </summary>
    internal const float GuideWidth = 0.3f;

    /// <summary>How far behind the hero an enemy stands when it catches the hero (0.8 units: 133 ms at full speed).</summary>
    public const float CatchBehind = 0.8f;

    private const float LoseDepth = 0.1f;

    internal static GameObject AddAimGuide(Host host, GameObject hero)
    {
        GameObject guide = host.CreateObject("ArrowGuide", hero.Transform);
        BoxCollider sight = guide.AddComponent<BoxCollider>();
        sight.IsTrigger = true;
        // Short, and reaching just behind the hero: held fire starts as an enemy comes near, and a tap on the
        // beat still feels the enemy level with the hero (its body reaches away from the hero down its lane).
        // Narrow as the arrow: what it feels is what an arrow loosed now would hit.
        sight.Size = new Vector3(GuideWidth, 4f, GuideLength);
        sight.Center = new Vector3(ArrowController.StartOffset.X, 1.5f, (GuideLength * 0.5f) - 0.6f);
        new ModelBuilder(guide).Part("Beam", PrimitiveMesh.Cube, new Material(PlayPalette.Guide) { Unlit = true }, new Vector3(0f, 0.05f, 6f), new Vector3(0.16f, 0.02f, 11f));
        guide.AddComponent<ArrowGuide>();
        guide.SetActive(false);
        return guide;
    }

    /// <summary>The 3-2-1 before a resumed or continued run goes on: big, in the accent colour, over the run; hidden until then.</summary>
    private static Text BuildCountdown(Transform canvas)
    {
        Text label = UiKit.Label(canvas, "Countdown", "3", 300, new Vector2(0f, 120f), new Vector2(600f, 360f), color: HouseStyle.Accent, bold: true);
        label.RaycastTarget = false;
        label.GameObject.AddComponent<Outline>();
        label.GameObject.SetActive(false);
        return label;
    }
}
