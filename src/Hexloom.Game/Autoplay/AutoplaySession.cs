using Hexloom.Content;
using Hexloom.Engine;
using Hexloom.Engine.Storage;

namespace Hexloom.Autoplay;

/// <summary>Boots the game for one level the way the app does and lets an automatic player play it.</summary>
public static class AutoplaySession
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// A fresh world booted from the "Boot" scene with its data in <paramref name="dataDir"/>, starting at
    /// <paramref name="level"/>. Class-wide game state from an earlier world is forgotten first.
    /// </summary>
    public static World CreateWorld(int level, string dataDir, ContentLoader? content = null, WorldOptions? options = null,
        ArchetypeRegistry? archetypes = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        GameStatics.Reset();
        SavedData.ResetToStartingValues();
        DevOptions.StartLevel = level;
        DevOptions.StartLevelWithoutDev = true;
        var world = new World(options);
        if (archetypes != null) world.SetService(archetypes);
        GameStorage.Configure(new DataFolder(dataDir), world.Log);
        GameScenes.Register(world, content);
        world.Scenes.LoadSceneNow(GameScenes.Boot);
        return world;
    }

    /// <summary>Steps 1/60 s frames as fast as the CPU allows until the player has a result.</summary>
    public static AutoPlayResult Run(World world, AutoPlayer player)
    {
        player.Attach();
        while (player.Result == null) world.Tick(Frame);
        return player.Result;
    }

    /// <summary>One level headless: boot, play, and save the settings as the app does at exit.</summary>
    public static AutoPlayResult PlayHeadless(int level, AutoPlayMode mode, string dataDir, ContentLoader? content = null,
        float timeLimit = AutoPlayer.DefaultTimeLimit, ILogSink? log = null, ArchetypeRegistry? archetypes = null)
    {
        var world = CreateWorld(level, dataDir, content, archetypes: archetypes);
        if (log != null) world.Log.AddSink(log);
        var result = Run(world, new AutoPlayer(world, mode, timeLimit, content));
        GameStorage.Settings.Save();
        return result;
    }

    /// <summary>Forgets the start level set for the automatic player.</summary>
    public static void Reset()
    {
        DevOptions.StartLevel = null;
        DevOptions.StartLevelWithoutDev = false;
        GameStatics.Reset();
    }
}
