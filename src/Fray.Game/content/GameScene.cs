using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The game's one scene, built by one builder: the root component with every service, the free camera
/// and the sun, the canvas with every screen of the room and the battle, the fighter templates and the
/// campaign's levels on their pages. The root is built inactive and switched on when all of it stands,
/// so its start-up runs on a complete scene: the save is read, the saved level selected and its
/// battlefield loaded, and the player stands in the preparation room.
/// </summary>
public sealed class GameScene
{
    public Env env;
    public LevelControl control;
    public GodCam godCam;
    public GameContent content;
    public RoomScreens screens;
    public UpgradeRoom upgradeRoom;
    public Sandbox sandbox;
    public BreakView breakView;

    /// <summary>
    /// Builds the scene and starts the game, its save kept as <paramref name="keeping"/> says; the levels
    /// remember the <paramref name="armies"/> the game's scene before this one remembered.
    /// </summary>
    public static GameScene Build(Scene scene, string campaignJson = null, Save.Keeping keeping = Save.Keeping.onDisk, ArmyMemory armies = null)
    {
        var g = new GameScene();
        Sky(scene.rendering.settings);

        var root = new SceneObject("Game");
        root.SetActive(false);
        g.env = root.AddComponent<Env>();
        g.env._lgme = root.AddComponent<Lgme>();
        g.env._locolization = root.AddComponent<StringLib>();
        g.env._locolization.languages = StringLib.BuiltInLanguages();
        SoundChannels.Build(g.env);
        g.control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        g.env._LevelControl = g.control;
        g.control.campaignJson = campaignJson;
        g.control.carriedArmies = armies;

        var camObj = new SceneObject("Free Camera", root.transform);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 600f;
        camObj.AddComponent<AudioListener>();
        g.godCam = camObj.AddComponent<GodCam>();
        g.env._godCam = g.godCam;
        // The free camera of a replay, over the recorded view while it is watched.
        var replayCamera = new SceneObject("Replay Camera", root.transform);
        replayCamera.SetActive(false);
        g.control.replayCamera = replayCamera.AddComponent<Camera>();
        g.control.replayCamera.farClipPlane = cam.farClipPlane;
        g.control.replayCamera.depth = 10;

        var sun = new SceneObject("Sun", root.transform);
        sun.transform.rotation = MathX.Euler(50, 35, 0);
        sun.AddComponent<Light>().intensity = 0.85f;

        var canvas = new SceneObject("Canvas", root.transform) { layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        g.env._canvas = canvas;
        g.screens = RoomScreens.Build(g.control, canvas.transform);
        g.upgradeRoom = g.env._upgradeRoom = UpgradeScreens.Build(g.control, canvas.transform, root.transform);

        // The levels are the campaign map's buttons, page by page on its strip.
        var pages = CampaignScreen.Build(g.control, canvas.transform);
        g.content = GameContent.Build(scene, pages.transform, campaignJson);
        CampaignScreen.Decorate(g.content);
        if (g.content.fighters != null)
        {
            g.control.units = g.content.unitCatalogue;
            g.control.heroes = g.content.heroCatalogue;
        }
        g.sandbox = SandboxScreen.Build(g.control, g.content, canvas.transform);
        HelpScreens.Build(g.control, canvas.transform);
        g.content.dialogBubble = DialogScreens.Build(canvas.transform);
        // The rewarded breaks show over the room's screens and the campaign map; the services' windows stay above them.
        g.breakView = BreakScreen.Build(canvas.transform);
        g.env._monetize = new SceneObject("Monetize", root.transform).AddComponent<Monetize>();
        g.env._monetize.service = DesktopRewards.Add(g.env._monetize.sceneObject, g.breakView);
        // The settings show over the room, the battle and its pause menu, under notices and questions.
        var settings = ServiceScreens.BuildSettings(canvas.transform, g.env._gameControl).sceneObject;
        g.screens.settings = g.screens.pauseMenu.settings = settings;
        // The services' windows come last, so a notice or a question shows over every screen.
        ServiceScreens.Build(g.env, canvas.transform);

        Save.keeping = keeping;
        root.SetActive(true);
        CampaignScreen.Caption(g.content);
        return g;
    }

    /// <summary>The game's daylight: a blue sky fading to a pale horizon, a light haze.</summary>
    public static void Sky(RenderSettings s)
    {
        s.skyTopColor = Color.Bytes(70, 136, 222);
        s.skyHorizonColor = Color.Bytes(206, 226, 240);
        s.skyBottomColor = Color.Bytes(170, 186, 170);
        s.fogColor = Color.Bytes(206, 226, 240);
        s.fogDensity = 0.012f;
        s.ambientIntensity = 0.6f;
    }
}
