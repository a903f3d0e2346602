/*
 * Registers three scenes by name, each with a callback that fills a World with objects in code.
 * Register also puts the LevelLibrary into the world as a service, and BuildGame later fetches it
 * to count levels and to hand its loader to the spell and lobby layouts, so Register has to run
 * before the "Game" scene is built. BuildGame works from the bottom up: services and settings,
 * then level handler, character and camera, then the GameStartup object whose fields tie them
 * together.
 */
using Hexloom.Engine;
using Hexloom.Engine.Storage;
using Hexloom.Haptic;

namespace Hexloom.Content;

/// <summary>The game's scenes, laid out the way an editor would: "Boot", "Game" and the empty "Memory".</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Game = InitHandler.GameSceneName;
    public const string Memory = DataControl.EmptySceneName;

    /// <summary>Registers the scenes and the level library (content/ as found, unless given).</summary>
    public static void Register(World world, ContentLoader? content = null)
    {
        // With no folder the error is logged and registration still goes on: the library then has
        // a null loader, reports no level file as existing, and yields only templates registered
        // in code.
        content ??= ContentLoader.FindDefault();
        if (content == null) world.Log.Error("[GameScenes]: no content folder was found; levels cannot load");
        world.SetService(new LevelLibrary(world, content));
        world.Scenes.Register(Boot, BuildBoot);
        world.Scenes.Register(Game, BuildGame);
        world.Scenes.Register(Memory, _ => { });
    }

    private static void BuildBoot(World world)
    {
        world.CreateObject("ProgressionAnalytics").AddComponent<ProgressionAnalytics>();
        world.CreateObject("ProductAnalytics").AddComponent<ProductAnalytics>();
        // One attribution component is shared: the cleanup and the InitHandler both hold this same
        // instance.
        var attribution = world.CreateObject("InstallAttribution");
        var sdk = attribution.AddComponent<Hexloom.Platform.InstallAttribution>();
        attribution.AddComponent<AttributionCleanup>()._primary = sdk;
        world.CreateObject("InitHandler").AddComponent<InitHandler>()._attribution = sdk;
    }

    private static void BuildGame(World world)
    {
        // Persistence first: it loads the progress before the composition root builds its models.
        world.CreateObject("DataControl").AddComponent<DataControl>();
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        world.CreateObject("GlobalSettings").AddComponent<GlobalSettings>();
        AudioSceneLayout.Build(world);
        world.CreateObject("VibrationHandler").AddComponent<VibrationHandler>();
        world.CreateObject("VibrationEffect").AddComponent<VibrationEffect>();

        var levelHandler = world.CreateObject("LevelHandler").AddComponent<LevelHandler>();
        // Counting stops at the first gap, so files for levels 1, 2 and 4 give 2. A count of zero
        // (no library, no loader or no Level_1) leaves the handler's own LevelsCount in place.
        int count = world.GetService<LevelLibrary>()?.CountMainLevels() ?? 0;
        if (count > 0) levelHandler.LevelsCount = count;

        // The character comes before the look because the main camera is made as its child, and
        // the camera in turn is needed by the drawing layout below.
        var character = world.CreateObject("Character");
        character.Layer = Layers.Character;
        character.AddComponent<Player>();
        var mover = character.AddComponent<CharacterMover>();
        var camera = GameLook.Build(world, character);

        var gestureRecognition = world.CreateObject("GestureRecognition");
        gestureRecognition.SetActive(false);

        var ui = world.CreateObject("Canvas");
        // Makes a named child of the canvas holding one component of type T and returns that
        // component, ready to be stored in a startup field.
        T Screen<T>(string name) where T : Component, new() => world.CreateObject(name, ui.Transform).AddComponent<T>();

        var root = world.CreateObject("GameStartup");
        var startup = root.AddComponent<GameStartup>();
        startup._levelHandler = levelHandler;
        startup._playerMover = mover;
        startup._gestureRecognition = gestureRecognition;
        (startup._drawingHandler, startup._recognizer) = DrawingLayout.Build(world, camera, gestureRecognition);
        startup._startScreen = TutorialLayout.Build(world);
        startup._levelInfoScreen = Screen<LevelInfoScreen>("LevelInfoScreen");
        startup._powerView = Screen<PowerBar>("PowerView");
        startup._coinsView = Screen<CoinsView>("CoinsView");
        startup._stats = root.AddComponent<Stats>();
        startup._spellDatas = SpellsSceneLayout.Build(world, world.GetService<LevelLibrary>()?.Loader, character.Transform);
        var banner = world.CreateObject("BannerAd").AddComponent<AdPlacement>();
        banner.checkOnEnable = false;
        banner.placement = AdsSceneLayout.BannerPlacement;
        startup._bannerAd = banner;
        RunSceneLayout.Build(world, startup, character, ui);
        CuttingSceneLayout.Build(world, startup);
        var xpromo = XPromoLayout.Build(world);
        // The lobby is given the Canvas on the parent of the xpromo object, or null when that
        // object has no parent or the parent carries no Canvas.
        LobbyLayout.Build(world, startup, world.GetService<LevelLibrary>()?.Loader, xpromo.Owner.Transform.Parent?.Owner.GetComponent<Hexloom.Engine.Ui.Canvas>());
    }
}
