using System.Numerics;
using static Stiltway.Game.Scene.UiBuild;

namespace Stiltway.Game.Scene;

/// <summary>
/// The one scene: what a scene file would hold. Objects, references between them, tuning values, and the screens'
/// layout for a portrait phone-shaped window.
/// </summary>
public static class GameScene
{
    public const string Name = "HomeScreenScene";
    public static readonly Vector3 VehicleStart = new(0f, 1f, 0f);
    public const string DefaultCar = "Cars/Strider";

    /// <summary>
    /// Canvas units at the top of the screen that the banner takes (its 150 of the 1080 across); the overlay draws the
    /// banner no taller, and nothing under it needs a tap.
    /// </summary>
    public const float BannerBand = 150f;

    /// <summary>Centre height of the screens' top rows (gold counter, settings button, the shop's close), just below the banner's band.</summary>
    public const float TopRowY = 960f - BannerBand - 75f;

    /// <summary>Objects the built-in driver and the tests reach directly.</summary>
    public sealed class Refs
    {
        public Button StartButton = null!, EndlessButton = null!, RebornButton = null!, RetryButton = null!;
        public Button DoubleButton = null!, NextButton = null!, ShopButton = null!, ShopCloseButton = null!, SetupButton = null!;
        public Canvas Canvas = null!;
        public GameObject NoVideo = null!;
        public TutorialUI Tutorial = null!;
    }

    public static Refs Current
    {
        get => GameSession.Current.Scene;
        private set => GameSession.Current.Scene = value;
    }

    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static Refs Build()
    {
        var refs = new Refs();
        Current = refs;
        var look = BuildEnvironment();
        look.scenery = Scenery.Build().GetComponent<SceneryWorlds>();

        var manager = new GameObject("GameManager");
        manager.AddComponent<GameConfig>();
        var logic = manager.AddComponent<GameLogic>();
        manager.AddComponent<GameData>();
        manager.AddComponent<SoundMusicPlayer>();
        manager.AddComponent<VibrationController>();
        manager.AddComponent<GameFeel>();

        BuildRoadRoot();
        var player = BuildVehicle();
        var cam = new GameObject("Main Camera");
        // A window narrower than the screens' canvas keeps the canvas's framing: the car stays clear of the buttons.
        var view = cam.AddComponent<Camera>();
        view.fieldOfView = 60f;
        view.minAspect = 1080f / 1920f;
        var follow = cam.AddComponent<MyFollowCamera>();
        // The scene's victory framing: a little further and higher than the defaults, so the car and its
        // celebration fill the frame rather than the finish piece.
        // The sideways shift is along world x: any value but 0 puts the vehicle off centre on some heading.
        follow.wantedOffsetX = 0f;
        follow.victoryDistance = 18f;
        follow.victoryHeight = -0.3f;
        cam.transform.position = new Vector3(0, 5, -12);

        BuildUi(refs, logic, player);
        return refs;
    }

    /// <summary>The sun and the sky of the first world; each stage's build shows its own world (see <see cref="WorldLook"/>).</summary>
    private static WorldLook BuildEnvironment()
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        WorldLook.ApplySky(Worlds.All[0], light);
        var look = sun.AddComponent<WorldLook>();
        look.sun = light;
        return look;
    }

    private static void BuildRoadRoot()
    {
        var root = new GameObject("RoadRoot") { tag = Tags.RoadRoot };
        // The fixed start platform behind the first piece; its name keeps it through every clean-up.
        var start = new GameObject("sRoad_0", root.transform);
        start.transform.position = new Vector3(0, 0, -12f);
        var slab = new GameObject("sRoad_0_slab", start.transform) { layer = Layers.RoadRay };
        var box = slab.AddComponent<BoxCollider>();
        box.center = new Vector3(0, -0.25f, 6f);
        box.size = new Vector3(4f, 0.5f, 12f);
        slab.AddComponent<MeshFilter>().sharedMesh = TrackPaint.SceneTrack("StartPlatform", StartPlatform);
        slab.AddComponent<MeshRenderer>().material = new Material();
    }

    /// <summary>The start grid: asphalt between the world's kerbs, a chequered line where the track begins.</summary>
    private static Mesh StartPlatform(StageWorld w)
    {
        var p = new MeshParts();
        p.Cube(new Vector3(0, -0.3f, 6f), new Vector3(4.6f, 0.6f, 12f), w.Road);
        for (int i = 0; i < 12; i++)
            for (int side = -1; side <= 1; side += 2)
                p.Cube(new Vector3(side * 2.15f, 0.02f, i + 0.5f), new Vector3(0.3f, 0.06f, 1f), (i & 1) == 0 ? w.KerbA : w.KerbB);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
                p.Cube(new Vector3(-1.75f + i * 0.5f, 0.015f, 11.25f + row * 0.5f), new Vector3(0.5f, 0.03f, 0.5f), ((i + row) & 1) == 0 ? Palette.LineWhite : Palette.HazardBlack);
        return p.Build("StartPlatform");
    }

    private static PlayerControl BuildVehicle()
    {
        var go = new GameObject("Player");
        go.transform.position = VehicleStart;
        var body = go.AddComponent<BoxCollider>();
        body.center = VehicleGeometry.BodyCenter;
        body.size = VehicleGeometry.BodySize;
        body.isTrigger = false;
        body.reportsContacts = true;
        var pc = go.AddComponent<PlayerControl>();

        var follow = new GameObject("followObj", go.transform);
        pc.followObj = follow;
        var car = Resources.LoadTemplate(DefaultCar);
        if (car != null)
        {
            var model = car.Instantiate(follow.transform);
            // As a skin change places it: the model's origin at the world origin, turned half a turn.
            model.transform.SetPositionAndRotation(Vector3.Zero, Rot.Euler(0, 180, 0));
        }
        pc.speedFire = new GameObject?[2];

        foreach (var (name, x) in new[] { ("TrailL", -0.7f), ("TrailR", 0.7f) })
        {
            var trail = new GameObject(name, follow.transform);
            trail.transform.localPosition = new Vector3(x, -0.85f, -0.2f);
            var tr = trail.AddComponent<TrailRenderer>();
            tr.time = 0.45f;
            tr.width = 0.22f;
            tr.color = Color.Hex("#FFFFFF").WithAlpha(0.55f);
        }

        var lines = new GameObject("speedLine", go.transform);
        lines.transform.localPosition = new Vector3(0, 1.2f, 0f);
        lines.AddComponent<FeelSpeedLines>().Build();
        lines.SetActive(false);
        pc.speedLine = lines;
        return pc;
    }

    // ------------------------------------------------------------------ screens

    private static void BuildUi(Refs refs, GameLogic logic, PlayerControl player)
    {
        var canvasGo = new GameObject("Canvas") { layer = Layers.UI };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UiRect>().size = new Vector2(1080, 1920);
        refs.Canvas = canvas;
        var main = canvasGo.AddComponent<MainUI>();
        var c = canvasGo.transform;

        var hud = BuildHud(c, logic, out var stage, out var level, out var scoreNode);
        var start = BuildStart(c, refs, stage, level, scoreNode);
        var next = BuildNext(c, refs);
        var retry = BuildRetry(c, refs);
        var gold = BuildGold(c);
        var setup = BuildSetup(c, refs);
        main.gameUI = hud;
        main.startUI = start;
        main.nextUI = next;
        main.retryUI = retry;
        main.goldUI = gold;
        main.setupUI = setup;

        BuildShop(c, refs);
        // The gold counter draws over the garage, so a purchase is seen counting down.
        gold.transform.SetSiblingIndex(c.childCount - 1);
        refs.Tutorial = BuildTutorial(c);
        // The settings panel opens over a paused lesson: the lesson's prompt goes under it (and stays over the HUD).
        refs.Tutorial.transform.SetSiblingIndex(setup.transform.GetSiblingIndex());
        main.pauseUI = BuildPause(c);

        // The ad network's start-up, with its test controls (hidden unless asked for).
        HomeScreenScene.BuildInto(c);

        // The no-video notice sits above every screen (the shop shows it too).
        var notice = Node("NoVideo", c, 0, 0, 800, 190);
        SolidPanel("Panel", notice.transform, 0, 0, 800, 190);
        Image("Icon", notice.transform, "UI/icon_video", -300, 0, 110, 110, Color.Hex("#FF6B6B"));
        Label("Text", notice.transform, "@notice.no_video", 60, 0, 620, 120, 58);
        notice.SetActive(false);
        refs.NoVideo = notice;
        retry.GetComponent<RetryUI>()!.noads = notice;
        next.GetComponent<NextUI>()!.noads = notice;
    }

    /// <summary>
    /// The first run's prompt over the road: a hand that presses and lifts, a pair of feet under it that open and
    /// close with it, the hazard's picture, and one word with what it does.
    /// </summary>
    private static TutorialUI BuildTutorial(Transform c)
    {
        var root = Node("Tutorial", c, 0, 0, 1080, 1920);
        var tutorial = root.AddComponent<TutorialUI>();
        var prompt = Node("Prompt", root.transform, 0, 250, 760, 440);
        SolidPanel("Panel", prompt.transform, 0, 0, 760, 440);
        // The hand presses on a little vehicle seen from behind, whose feet open and close under it.
        var feet = Node("Feet", prompt.transform, -170, 10, 200, 110);
        tutorial.legL = Image("LegL", feet.transform, null, 0, 0, 8, 10, Color.Hex("#B8C0D8")).GetComponent<UiRect>();
        tutorial.legR = Image("LegR", feet.transform, null, 0, 0, 8, 10, Color.Hex("#B8C0D8")).GetComponent<UiRect>();
        Image("Body", feet.transform, null, 0, 30, 120, 40, Color.Hex("#FFB020"));
        Image("Window", feet.transform, null, 0, 40, 84, 12, Ink);
        tutorial.footL = Image("FootL", feet.transform, null, -18, -2, 30, 22, Color.White).GetComponent<UiRect>();
        tutorial.footR = Image("FootR", feet.transform, null, 18, -2, 30, 22, Color.White).GetComponent<UiRect>();
        tutorial.pressMark = Image("Press", prompt.transform, "UI/btn_round", -170, 70, 110, 36, Gold.WithAlpha(0.75f)).gameObject;
        tutorial.hand = Image("Hand", prompt.transform, "UI/icon_hand", -150, 140, 130, 130).GetComponent<UiRect>();
        var icon = Node("Hazard", prompt.transform, 190, 70, 130, 130);
        Image("Tile", icon.transform, null, 0, 0, 130, 130, Color.Hex("#2E3A66"));
        tutorial.hazardIcons = new GameObject?[] { HazardIcons.LowBar(icon.transform), HazardIcons.SpikeBlock(icon.transform) };
        tutorial.caption = Label("Word", prompt.transform, Strings.Get("tutorial.hold"), 0, -95, 700, 110, 96, Gold);
        tutorial.hint = Label("Hint", prompt.transform, "", 0, -172, 720, 56, 34);
        tutorial.prompt = prompt;
        return tutorial;
    }

    private static GameObject BuildHud(Transform c, GameLogic logic, out GameObject stage, out GameObject level, out GameObject scoreNode)
    {
        var hud = Node("GameUI", c, 0, 0, 1080, 1920);
        var ui = hud.AddComponent<GameUI>();

        // Below the top row: the stage ribbon, the progress bar and the endless score.
        stage = Node("stage", hud.transform, 0, TopRowY - 140f, 600, 110);
        Image("Ribbon", stage.transform, "UI/ribbon", 0, 0, 520, 130);
        Label("Caption", stage.transform, "@stage", -85, 4, 260, 90, 60, align: TextAlign.Right);
        ui.txtLevel = Label("Level", stage.transform, "1", 160, 4, 200, 90, 72, Gold, TextAlign.Left);

        level = Node("level", hud.transform, 0, TopRowY - 250f, 760, 56);
        Image("Back", level.transform, "UI/progress_bg", 0, 0, 760, 56);
        var fill = Image("Fill", level.transform, "UI/progress_fill", 0, 0, 740, 40);
        fill.fillHorizontal = true;
        var slider = level.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<UiRect>();
        ui.progressSlider = slider;

        scoreNode = Node("scoreNode", hud.transform, 0, TopRowY - 180f, 1000, 260);
        Label("ScoreCaption", scoreNode.transform, "@score", 0, 90, 400, 60, 44, Color.White.WithAlpha(0.85f));
        logic.txtscore = Label("Score", scoreNode.transform, "0", 0, 20, 700, 110, 96, Gold);
        logic.txtlucheng = Label("Distance", scoreNode.transform, "0.00 km", 0, -70, 600, 70, 56);
        // The second line is the distance banked before the current speed: it gets a caption of its own.
        // Its caption says what it counts: the distance held when the speed last changed.
        Label("BankedCaption", scoreNode.transform, "@hud.banked", -120, -125, 520, 50, 28, Color.White.WithAlpha(0.7f), TextAlign.Right);
        logic.txtlucheng2 = Label("Banked", scoreNode.transform, "0.00 km", 290, -125, 260, 50, 34, Color.White.WithAlpha(0.7f), TextAlign.Left);
        scoreNode.SetActive(false);

        // A badge keeps the speed readable over the road's dashes.
        var speedBadge = Image("SpeedBadge", hud.transform, null, -340, -860, 330, 96, Ink.WithAlpha(0.72f));
        Image("Stripe", speedBadge.transform, null, -155, 0, 12, 76, Gold);
        logic.txtspeed = Label("Speed", speedBadge.transform, "0km/h", 10, 0, 290, 80, 52);

        // Pause for a player with only a mouse: top right, where the start screen has its settings, far from the car.
        var pause = UiBuild.Button("Pause", hud.transform, "UI/btn_round", 420, TopRowY, 130, 130, "", 0, () => MainUI.Instance.pauseUI?.OnClickPause());
        Image("BarL", pause.transform, null, -17, 0, 20, 58, Color.White);
        Image("BarR", pause.transform, null, 17, 0, 20, 58, Color.White);
        pause.gameObject.AddComponent<FocusSkip>();

        var cd = Node("pnlCD", hud.transform, 0, 120, 360, 360);
        ui.pnlCD = cd;
        ui.imgCountdown = new[]
        {
            Image("Count1", cd.transform, "UI/countdown_1", 0, 0, 360, 360),
            Image("Count2", cd.transform, "UI/countdown_2", 0, 0, 360, 360),
            Image("Count3", cd.transform, "UI/countdown_3", 0, 0, 360, 360),
        };
        foreach (var img in ui.imgCountdown) img.gameObject.SetActive(false);
        cd.SetActive(false);
        return hud;
    }

    private static GameObject BuildStart(Transform c, Refs refs, GameObject stage, GameObject level, GameObject scoreNode)
    {
        var root = Node("StartUI", c, 0, 0, 1080, 1920);
        var ui = root.AddComponent<StartUI>();
        ui.stage = stage;
        ui.level = level;
        ui.scoreNode = scoreNode;

        // The title clears the top row; the stage badge sits between it and the start button.
        Label("Title", root.transform, "STILTWAY", 0, TopRowY - 155f, 1000, 200, 150, Color.White);
        Label("Subtitle", root.transform, "@start.subtitle", 0, TopRowY - 265f, 1000, 80, 42, Color.White.WithAlpha(0.92f));

        // Under the badge, above START, room stays for a line and a row of marks about the stage.
        var badge = Node("StageBadge", root.transform, 0, TopRowY - 385f, 560, 150);
        Image("Ribbon", badge.transform, "UI/ribbon", 0, 0, 620, 160);
        Label("Caption", badge.transform, "@stage", -95, 6, 280, 100, 68, align: TextAlign.Right);
        ui.txtLevel = Label("Level", badge.transform, "1", 175, 6, 220, 100, 84, Gold, TextAlign.Left);
        ui.txtWorld = Label("World", badge.transform, Worlds.All[0].Name.ToUpperInvariant(), 0, -92, 560, 50, 40, Color.White);

        // The buttons sit over the road ahead, leaving the vehicle in view below them.
        refs.StartButton = UiBuild.Button("Start", root.transform, "UI/btn_orange", 0, 40, 640, 190, "@start.start", 92, ui.OnClickStart, "UI/icon_play");
        refs.StartButton.gameObject.AddComponent<FocusDefault>();

        refs.EndlessButton = UiBuild.Button("Endless", root.transform, "UI/btn_purple", -215, -150, 410, 150, "@start.endless", 70, ui.OnClickStartWuxian);
        // The high score counts normal stages' points too: its caption says so, and the endless best is the
        // game-over's.
        var best = Node("Best", root.transform, 0, -268, 700, 90);
        Image("Backing", best.transform, null, 0, 0, 520, 96, Ink.WithAlpha(0.72f));
        Label("Caption", best.transform, "@start.high_score", 0, 24, 500, 40, 28, Color.White.WithAlpha(0.92f));
        ui.wujingscore = Label("Score", best.transform, "0", 0, -16, 500, 56, 48, Gold);

        refs.ShopButton = UiBuild.Button("Shop", root.transform, "UI/btn_round", -420, -820, 160, 160, "", 0,
            () => MyShopPanel.Instance.OnClickShowShop(), "UI/icon_shop");
        return root;
    }

    private static GameObject BuildGold(Transform c)
    {
        var root = Node("GoldUI", c, -330, TopRowY, 360, 110);
        var ui = root.AddComponent<GoldUI>();
        Image("Back", root.transform, "UI/panel", 15, 0, 330, 92, Color.White.WithAlpha(0.8f));
        Image("Coin", root.transform, "UI/coin", -150, 0, 96, 96);
        ui.txtGold = Label("Gold", root.transform, "0", 40, 2, 280, 90, 62, Gold, TextAlign.Left);
        return root;
    }

    private static GameObject BuildSetup(Transform c, Refs refs)
    {
        var root = Node("SetupUI", c, 0, 0, 1080, 1920);
        var ui = root.AddComponent<SetupUI>();
        refs.SetupButton = UiBuild.Button("Settings", root.transform, "UI/btn_round", 420, TopRowY, 140, 140, "", 0, ui.OnClickSetup, "UI/icon_settings");
        ui.setupButton = refs.SetupButton.gameObject;

        // A popup: it takes the presses and the keyboard focus while open.
        // Below the settings button, which stays clickable over it.
        var panel = Node("setting", root.transform, 0, TopRowY - 515f, 820, 860);
        panel.AddComponent<FocusScope>();
        SolidPanel("Panel", panel.transform, 0, 0, 820, 860, raycast: true);
        Label("Title", panel.transform, "@settings.title", -40, 350, 560, 90, 60);
        UiBuild.Button("Close", panel.transform, "UI/btn_round", 320, 350, 110, 110, "", 0, ui.OnClickClose, "UI/icon_close");
        ui.setting = panel;
        ui.firstRowY = 220f;
        ui.rowHeight = 120f;
        ui.rowsPerPage = 5;

        // Every row: its name on the left, its control on the right; a switch for each on/off setting. The three
        // mutes are switches that read as the feature (on while it plays); each keeps its stored meaning.
        ui.toggleMusic = MuteRow(ui, "@settings.music", ui.OnToggleMusic);
        ui.sliderMusic = VolumeRow(ui, "@settings.music_volume", ui.OnMusicVolume, out ui.txtMusicVolume);
        ui.toggleSound = MuteRow(ui, "@settings.sound", ui.OnToggleSound);
        ui.sliderSound = VolumeRow(ui, "@settings.sound_volume", ui.OnSoundVolume, out ui.txtSoundVolume);
        // The switch stops the death shake too: with no device to vibrate, that is all it does.
        ui.toggleShake = MuteRow(ui, Haptics.Current.Felt ? "@settings.vibration" : "@settings.vibration_shake", ui.OnToggleShake);
        ui.toggleReduceMotion = SettingsToggleRow(ui, null, "@settings.reduce_motion", ui.OnToggleReduceMotion);
        ui.txtPressKey = SettingsButtonRow(ui, "@settings.press_key", "Key", "SPACE", ui.OnClickPressKey);
        Text? lessonCaption = null;
        lessonCaption = SettingsButtonRow(ui, "@settings.tutorial", "Replay", "@settings.replay", () =>
        {
            GameScene.Current.Tutorial.Replay();
            // The caption's key changes with it, so a new language keeps what it says.
            lessonCaption!.GetComponent<LocalizedText>()!.key = "settings.on_stage_1";
            lessonCaption.text = Strings.Get("settings.on_stage_1");
        });
        ui.txtQuality = SettingsButtonRow(ui, "@settings.quality", "Quality", "HIGH", ui.OnClickQuality);
        ui.toggleGhost = SettingsToggleRow(ui, null, "@settings.ghost", ui.OnToggleGhost);
        ui.txtLanguage = SettingsButtonRow(ui, "@settings.language", "Language", Strings.NameOf(Strings.Language), ui.OnClickLanguage);
        SettingsButtonRow(ui, "@settings.display", "Display", "@settings.open", ui.OnClickDisplay);
        SettingsButtonRow(ui, "@settings.credits", "Credits", "@settings.open", ui.OnClickCredits);
        ui.toggleOnline = SettingsToggleRow(ui, null, OnlineSettingsTexts.Online, ui.OnToggleOnline);
        ui.txtServer = SettingsButtonRow(ui, OnlineSettingsTexts.Server, "Server", OnlineSettingsTexts.NoServer, ui.OnClickServer);
        ui.txtName = SettingsButtonRow(ui, OnlineSettingsTexts.Name, "Name", OnlineSettingsTexts.NoName, ui.OnClickName);
        var folder = SettingsRow(ui, null, "@settings.saves");
        ui.txtDataFolder = Label("Path", folder.transform, "", 150, 0, 440, 70, 30, align: TextAlign.Right);
        ui.txtDataFolder.shrinkToFit = true;

        var page = UiBuild.Button("Page", panel.transform, "UI/btn_gray", 0, -360, 300, 100, "", 0, ui.OnClickPage);
        ui.txtPage = Label("Caption", page.transform, "1/1", 0, 4, 260, 80, 44);
        ui.pageButton = page.gameObject;
        ui.ShowPage(0);

        // Pages over the panel, last in it: drawn on top, and their focus scope wins over the panel's.
        var display = SettingsPage(panel.transform, "DISPLAY", "@display.title", ui, out _);
        ui.toggleFullscreen = UiBuild.Toggle("Toggle", PageRow(display, 0, "@display.fullscreen").transform, 230, 0, ui.OnToggleFullscreen);
        ui.toggleVSync = UiBuild.Toggle("Toggle", PageRow(display, 1, "@display.vsync").transform, 230, 0, ui.OnToggleVSync);
        var cap = UiBuild.Button("FrameCap", PageRow(display, 2, "@display.frame_cap").transform, "UI/btn_blue", 230, 0, 260, 100, "", 0, ui.OnClickFrameCap);
        ui.txtFrameCap = Label("Name", cap.transform, "60 FPS", 0, 4, 230, 80, 40);
        ui.txtFrameCap.shrinkToFit = true;
        ui.toggleMultisampling = UiBuild.Toggle("Toggle", PageRow(display, 3, DisplayPageTexts.Multisampling).transform, 230, 0, ui.OnToggleMultisampling);
        ui.displayPage = display;

        var credits = SettingsPage(panel.transform, "CREDITS", "@credits.title", ui, out var body);
        ui.txtCredits = Label("Notices", body, "", 0, 10, 740, 600, 27, align: TextAlign.Left, outline: false);
        ui.txtCredits.bold = false;
        ui.txtCredits.shrinkToFit = true;
        UiBuild.Button("Up", credits.transform, "UI/btn_gray", -110, -360, 200, 100, "@credits.up", 44, ui.OnClickCreditsUp);
        UiBuild.Button("Down", credits.transform, "UI/btn_gray", 110, -360, 200, 100, "@credits.down", 44, ui.OnClickCreditsDown);
        ui.creditsPage = credits;
        return root;
    }

    /// <summary>A page over the settings panel: its title, a back button where the panel's close is, and a body.</summary>
    private static GameObject SettingsPage(Transform panel, string name, string title, SetupUI ui, out Transform body)
    {
        var page = Node(name, panel, 0, 0, 820, 860);
        page.AddComponent<FocusScope>();
        SolidPanel("Panel", page.transform, 0, 0, 820, 860, raycast: true);
        Label("Title", page.transform, title, -40, 350, 560, 90, 60);
        UiBuild.Button("Back", page.transform, "UI/btn_round", 320, 350, 110, 110, "", 0, ui.OnClickPageBack, "UI/icon_close");
        body = page.transform;
        page.SetActive(false);
        return page;
    }

    /// <summary>A row of a settings page, as the panel's rows look (name on the left, control at x = 230).</summary>
    private static GameObject PageRow(GameObject page, int index, string caption)
    {
        var row = Node("Row" + index, page.transform, 0, 220f - index * 120f, 760, 110);
        Label("Label", row.transform, caption, -75, 0, 400, 80, 44, align: TextAlign.Left).shrinkToFit = true;
        return row;
    }

    /// <summary>A settings row whose control is a volume slider with its percentage beside it.</summary>
    private static ValueSlider VolumeRow(SetupUI ui, string caption, Action onChange, out Text? percent)
    {
        var row = SettingsRow(ui, null, caption);
        var node = Node("Slider", row.transform, 200, 0, 200, 80);
        var slider = node.AddComponent<ValueSlider>();
        slider.SetValueWithoutNotify(GameData.FullVolume);
        slider.onValueChanged += _ => onChange();
        percent = Label("Percent", row.transform, "100%", 335, 0, 80, 70, 34, align: TextAlign.Right);
        percent.shrinkToFit = true;
        return slider;
    }

    /// <summary>
    /// A row of the settings panel: an optional icon and a caption on the left, the control the caller adds on the
    /// right (at x = 230 of the row). Rows are placed a page at a time by the panel, in the order they are added.
    /// </summary>
    public static GameObject SettingsRow(SetupUI ui, string? icon, string caption)
    {
        var row = Node("Row" + ui.rows.Count, ui.setting!.transform, 0, 0, 760, 110);
        if (icon != null) Image("Icon", row.transform, icon, -320, 0, 80, 80);
        // A long name ("Vibration & shake") is drawn smaller rather than under its control.
        Label("Label", row.transform, caption, -75, 0, 400, 80, 44, align: TextAlign.Left).shrinkToFit = true;
        ui.rows.Add(row);
        return row;
    }

    /// <summary>A settings row whose control is a mute drawn as a switch of the feature it mutes.</summary>
    public static Toggle MuteRow(SetupUI ui, string caption, Action onChange) =>
        UiBuild.MuteToggle("Toggle", SettingsRow(ui, null, caption).transform, 230, 0, onChange);

    /// <summary>A settings row whose control is a button showing its current choice; returns that caption.</summary>
    public static Text SettingsButtonRow(SetupUI ui, string caption, string name, string choice, Action onClick)
    {
        var button = UiBuild.Button(name, SettingsRow(ui, null, caption).transform, "UI/btn_blue", 230, 0, 260, 100, "", 0, onClick);
        var text = Label("Name", button.transform, choice, 0, 4, 230, 80, 40);
        text.shrinkToFit = true;
        return text;
    }

    /// <summary>A settings row whose control is an on/off switch.</summary>
    public static Toggle SettingsToggleRow(SetupUI ui, string? icon, string caption, Action onChange) =>
        UiBuild.Toggle("Toggle", SettingsRow(ui, icon, caption).transform, 230, 0, onChange);

    /// <summary>The pause panel over a run, and the question before quitting from the start screen.</summary>
    private static PauseUI BuildPause(Transform c)
    {
        var holder = Node("PauseUI", c, 0, 0, 1080, 1920);
        var ui = holder.AddComponent<PauseUI>();

        var panel = Node("PausePanel", holder.transform, 0, 0, 1080, 1920);
        panel.AddComponent<FocusScope>();
        Backdrop(panel.transform, 0.6f);
        SolidPanel("Frame", panel.transform, 0, 60, 760, 900, raycast: true);
        Label("Title", panel.transform, "@pause.title", 0, 400, 600, 120, 90);
        UiBuild.Button("Resume", panel.transform, "UI/btn_green", 0, 200, 560, 150, "@pause.resume", 70, ui.OnClickResume, "UI/icon_play");
        UiBuild.Button("Settings", panel.transform, "UI/btn_blue", 0, 20, 560, 130, "@pause.settings", 60, ui.OnClickSettings);
        UiBuild.Button("QuitToStart", panel.transform, "UI/btn_purple", 0, -140, 560, 130, "@pause.quit_to_start", 54, ui.OnClickQuitToStart);
        UiBuild.Button("QuitGame", panel.transform, "UI/btn_gray", 0, -300, 560, 130, "@pause.quit_game", 56, ui.OnClickQuitGame);
        panel.SetActive(false);
        ui.pausePanel = panel;

        var ask = Node("QuitAsk", holder.transform, 0, 0, 1080, 1920);
        ask.AddComponent<FocusScope>();
        Backdrop(ask.transform, 0.6f);
        SolidPanel("Frame", ask.transform, 0, 0, 760, 480, raycast: true);
        Label("Question", ask.transform, "@quit.question", 0, 120, 680, 110, 72);
        // The safe answer first: it has the focus when the question opens.
        UiBuild.Button("No", ask.transform, "UI/btn_green", -170, -100, 300, 130, "@quit.no", 64, ui.OnClickQuitNo);
        UiBuild.Button("Yes", ask.transform, "UI/btn_gray", 170, -100, 300, 130, "@quit.yes", 60, ui.OnClickQuitGame);
        ask.SetActive(false);
        ui.quitAsk = ask;
        return ui;
    }

    private static GameObject BuildNext(Transform c, Refs refs)
    {
        var root = Node("NextUI", c, 0, 0, 1080, 1920);
        var ui = root.AddComponent<NextUI>();
        // A light veil: the winner on its pad stays bright between the bonus and the gauge.
        Backdrop(root.transform, 0.25f);
        // The stars, the ribbon, the stage and the bonus stand below the top row.
        const float top = TopRowY - 115f;
        Image("StarL", root.transform, "UI/star", -250, top, 120, 120);
        Image("Star", root.transform, "UI/star", 0, top + 45, 160, 160);
        Image("StarR", root.transform, "UI/star", 250, top, 120, 120);
        var ribbon = Node("Ribbon", root.transform, 0, top - 135, 900, 220);
        Image("Art", ribbon.transform, "UI/ribbon", 0, 0, 900, 225);
        Label("Caption", ribbon.transform, "@cleared.title", 0, 14, 820, 130, 92);
        Label("StageCaption", root.transform, "@stage", -80, top - 275, 300, 90, 56, align: TextAlign.Right);
        ui.txtLevel = Label("Level", root.transform, "1", 180, top - 275, 200, 90, 64, Gold, TextAlign.Left);

        var bonus = Node("Bonus", root.transform, 0, top - 390, 600, 130);
        var coin = Image("Coin", bonus.transform, "UI/coin", -110, 0, 120, 120);
        ui.txtBonus = Label("Bonus", bonus.transform, "× 0", 90, 0, 300, 120, 88, Gold, TextAlign.Left);
        ui.goldImage1 = coin.GetComponent<UiRect>();

        // The gauge sits low, so the vehicle in the victory framing stays in view above it. Everything in it is
        // placed from the hub, the middle of the gauge's bottom edge.
        const float scale = 0.72f, hubY = -450f;
        float gw = 900f * scale, gh = 480f * scale;
        var gauge = Node("Gauge", root.transform, 0, hubY + gh / 2, gw, gh);
        var hub = new Vector2(0, -gh / 2);
        var art = Image("Art", gauge.transform, "UI/gauge", 0, 0, gw, gh);
        var artRect = art.GetComponent<UiRect>()!;
        artRect.pivot = new Vector2(0.5f, 0f);
        artRect.anchoredPosition = hub;
        string[] sectors = { "×2", "×3", "×4", "×5", "×4", "×3", "×2" };
        for (int i = 0; i < 7; i++)
        {
            // Sector i spans from 180 − i·180/7 down to 180 − (i+1)·180/7 degrees, counted from +x.
            float mid = (180f - (i + 0.5f) * 180f / 7f) * Rot.Deg2Rad;
            Label("Rate" + i, gauge.transform, sectors[i], DetMath.Cos(mid) * 330f * scale, hub.Y + DetMath.Sin(mid) * 330f * scale, 130, 70, 48);
        }
        var arrow = Image("Arrow", gauge.transform, "UI/arrow", 0, 0, 60 * scale, 400 * scale);
        var arrowRect = arrow.GetComponent<UiRect>()!;
        arrowRect.pivot = new Vector2(0.5f, 0.04f);
        arrowRect.anchoredPosition = hub;
        ui.rateArrow = arrowRect;

        // The wheel's win, where DOUBLE stood once the bonus is paid.
        var win = Image("Win", root.transform, null, 0, -600, 520, 130, Ink.WithAlpha(0.75f));
        ui.txtWin = Label("Text", win.transform, "", 0, 0, 480, 110, 80, Gold);
        ui.win = win.gameObject;
        ui.win.SetActive(false);
        refs.DoubleButton = UiBuild.Button("Double", root.transform, "UI/btn_green", 0, -600, 640, 170, "@cleared.double", 84, ui.OnClickDouble, "UI/icon_video");
        WaitsForVideo(refs.DoubleButton);
        ui.btnDouble = refs.DoubleButton.gameObject;
        refs.NextButton = UiBuild.Button("Next", root.transform, "UI/btn_blue", 0, -795, 460, 130, "@cleared.next", 68, ui.OnClickNext);
        refs.NextButton.gameObject.AddComponent<FocusDefault>();
        // The coins fly to the gold counter's coin.
        ui.goldEnd = Node("GoldEnd", c, -480, TopRowY, 10, 10).GetComponent<UiRect>();
        return root;
    }

    /// <summary>A rewarded-video button greys and its icon breathes while no video is ready.</summary>
    private static void WaitsForVideo(Button b)
    {
        var look = b.gameObject.AddComponent<VideoButtonLook>();
        look.art = b.GetComponent<Image>();
        look.icon = b.transform.Find("Icon")?.GetComponent<Image>();
    }

    private static GameObject BuildRetry(Transform c, Refs refs)
    {
        var root = Node("RetryUI", c, 0, 0, 1080, 1920);
        var ui = root.AddComponent<RetryUI>();
        Backdrop(root.transform, 0.55f);

        var lose = Node("lose", root.transform, 0, 470, 900, 760);
        Image("Art", lose.transform, "UI/lose", 0, 120, 520, 416);
        var rib = Image("Ribbon", lose.transform, "UI/ribbon_red", 0, -190, 880, 220);
        Label("Caption", rib.transform, "@failed.title", 0, 14, 800, 120, 80);
        Label("StageCaption", lose.transform, "@stage", -80, -330, 300, 80, 52, align: TextAlign.Right);
        ui.txtLevel = Label("Level", lose.transform, "1", 180, -330, 200, 80, 60, Gold, TextAlign.Left);
        ui.lose = lose;

        var logo = Image("logo", root.transform, "UI/logo", 0, 660, 600, 300);
        ui.logo = logo.gameObject;
        var score = Node("score", root.transform, 0, 360, 800, 260);
        Label("Caption", score.transform, "@score", 0, 80, 400, 80, 60);
        ui.txtscore = Label("Value", score.transform, "0", 0, -30, 700, 150, 130, Gold);
        ui.score = score;
        // The endless result under the score: the distance, the best on a dark band, and a badge for a new best.
        Label("DistanceCaption", score.transform, "@failed.distance", -170, -150, 320, 70, 48, Color.White.WithAlpha(0.85f), TextAlign.Right);
        ui.txtDistance = Label("Distance", score.transform, "0.00 km", 180, -150, 320, 70, 54, align: TextAlign.Left);
        var bestBand = Image("BestBand", score.transform, null, 0, -240, 620, 90, Ink.WithAlpha(0.7f));
        Label("Caption", bestBand.transform, "@failed.best", -130, 0, 240, 70, 48, Color.White.WithAlpha(0.85f), TextAlign.Right);
        ui.txtBest = Label("Value", bestBand.transform, "0", 170, 0, 300, 70, 56, Gold, TextAlign.Left);
        var badge = Image("NewBest", score.transform, "UI/ribbon", 0, -370, 560, 140);
        Label("Caption", badge.transform, "@failed.new_best", 0, 10, 500, 100, 66, Gold);
        ui.newBest = badge.gameObject;
        ui.newBest.SetActive(false);

        BuildCause(ui, root.transform);
        // The actions stand above the vehicle, which the camera keeps in the lower third.
        refs.RebornButton = UiBuild.Button("Revive", root.transform, "UI/btn_green", 0, -150, 640, 170, "@failed.revive", 84, ui.OnClickReborn, "UI/icon_video");
        WaitsForVideo(refs.RebornButton);
        ui.btnReborn = refs.RebornButton.gameObject;
        refs.RetryButton = UiBuild.Button("Retry", root.transform, "UI/btn_orange", 0, -340, 460, 130, "@failed.retry", 68, ui.OnClickRetry);
        ui.btnRetry = refs.RetryButton.gameObject;
        refs.RetryButton.gameObject.AddComponent<FocusDefault>();
        ui.txtCountdown = Label("Countdown", root.transform, "", 0, -340, 200, 130, 110, Color.White);
        return root;
    }

    /// <summary>What killed the run: the hazard's picture, a headline and what passes next time.</summary>
    private static void BuildCause(RetryUI ui, Transform root)
    {
        var cause = Node("Cause", root, 0, RetryUI.CauseY, 960, 150);
        Image("Band", cause.transform, null, 0, 0, 960, 150, Ink.WithAlpha(0.78f));
        var icons = Node("Icons", cause.transform, -395, 0, 130, 130);
        Image("Tile", icons.transform, null, 0, 0, 130, 130, Color.Hex("#2E3A66"));
        ui.causeIcons = new GameObject?[Enum.GetValues<DeathCause>().Length];
        ui.causeIcons[(int)DeathCause.LowBar] = HazardIcons.LowBar(icons.transform);
        ui.causeIcons[(int)DeathCause.SpikeBlock] = HazardIcons.SpikeBlock(icons.transform);
        ui.causeIcons[(int)DeathCause.Hazard] = HazardIcons.SpikeBlock(icons.transform);
        ui.causeIcons[(int)DeathCause.Fell] = HazardIcons.Fall(icons.transform);
        ui.causeIcons[(int)DeathCause.HardLanding] = HazardIcons.Step(icons.transform);
        ui.txtCause = Label("Headline", cause.transform, "", 70, 30, 800, 70, 46, Gold);
        ui.txtCauseHint = Label("Hint", cause.transform, "", 70, -36, 800, 56, 28);
        ui.cause = cause;
    }

    private static void BuildShop(Transform c, Refs refs)
    {
        // The panel component stays on an always-active object; only its visible root opens and closes.
        var holder = Node("Shop", c, 0, 0, 1080, 1920);
        var shop = holder.AddComponent<MyShopPanel>();
        var panel = Node("ShopPanel", holder.transform, 0, 0, 1080, 1920);
        shop.shopPanel = panel;
        panel.AddComponent<FocusScope>();
        Backdrop(panel.transform, 0.8f);
        SolidPanel("Frame", panel.transform, 0, -20, 1020, 1700, raycast: true);
        // Right of the gold counter, which stays in view over the panel.
        Label("Title", panel.transform, "@shop.title", 60, TopRowY, 520, 120, 88);
        refs.ShopCloseButton = UiBuild.Button("Close", panel.transform, "UI/btn_round", 420, TopRowY, 130, 130, "", 0, shop.OnClickCloseShop, "UI/icon_close");

        var stageObj = new GameObject("ShopStage") { layer = Layers.UI };
        stageObj.transform.position = new Vector3(0, -400, 0);
        var charactor = new GameObject("charactor", stageObj.transform) { layer = Layers.UI };
        // The view aims just above its root; the model sits lower, so its middle is what the view centres on.
        charactor.transform.localPosition = new Vector3(0, -0.75f, 0);
        shop.charactor = charactor.transform;
        var car = Resources.LoadTemplate(DefaultCar);
        if (car != null)
        {
            var model = car.Instantiate(charactor.transform);
            model.transform.localRotation = Rot.Euler(0, 180, 0);
            MyShopPanel.SetLayer(model, Layers.UI);
        }
        // The backdrop first, the model view over it: a view draws its model where its own rect is drawn.
        var display = Node("Display", panel.transform, 0, 420, 760, 440);
        Image("Back", display.transform, "UI/panel_light", 0, 0, 760, 440, Color.Hex("#DCE6FF"));
        var view = Node("Model", display.transform, 0, 0, 760, 440);
        var mv = view.AddComponent<UiModelView>();
        mv.modelRoot = stageObj.transform;
        mv.cameraOffset = new Vector3(0, 1.5f, -4.6f);
        var spin = charactor.AddComponent<Spinner>();
        spin.degreesPerSecond = 40f;

        var tabs = Node("Tabs", panel.transform, 0, 130, 700, 110);
        var group = tabs.AddComponent<ToggleGroup>();
        shop.shopToggleGroup = group;
        string[] names = { "@shop.classic", "@shop.special" };
        for (int i = 0; i < names.Length; i++)
        {
            var bg = Image("Tab" + i, tabs.transform, "UI/tab_off", -170 + i * 340, 0, 320, 110, raycast: true);
            var t = bg.gameObject.AddComponent<Toggle>();
            t.group = group;
            var on = Image("On", bg.transform, "UI/tab_on", 0, 0, 320, 110);
            t.graphic = on;
            Label("Caption", bg.transform, names[i], 0, 4, 300, 90, 46);
            t.isOn = i == 0;
        }

        var list = Node("Items", panel.transform, 0, -330, 960, 760);
        var grid = list.AddComponent<UiGrid>();
        grid.cell = new Vector2(300, 360);
        grid.spacing = new Vector2(24, 24);
        grid.columns = 3;
        grid.padding = new Vector2(0, 20);
        shop.shopItemList = list;
    }
}
