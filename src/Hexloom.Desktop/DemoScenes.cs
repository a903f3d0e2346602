/*
 * Maps scene names to the functions that fill a World, for callers that choose a scene by name.
 * The built-in entries come from the field initialiser and then from the static constructor, and
 * Register can add or replace others before Build looks one up.
 */
using Hexloom.Engine;

namespace Hexloom.Desktop;

/// <summary>Scenes the desktop can show by name until the game takes over.</summary>
public static class DemoScenes
{
    private static readonly Dictionary<string, Action<World>> Scenes = new(StringComparer.Ordinal)
    {
        ["render-test"] = Demo.RenderTestScene.Build,
        [RenderBench.SceneName] = w => RenderBench.BuildScene(w, withExtras: true),
        ["empty"] = _ => { },
        ["ui-gallery"] = w => Engine.Ui.UiGallery.Build(w),
        ["world-art"] = Demo.WorldArtScene.Build,
        [Demo.CreatureCutScene.Name] = Demo.CreatureCutScene.Build,
        [Demo.BossesScene.Name] = Demo.BossesScene.Build,
        [Demo.SoundBoardScene.Name] = Demo.SoundBoardScene.Build,
    };

    static DemoScenes()
    {
        // Each turn of the loop has its own spell variable, so each stored function keeps its own
        // variant.
        foreach (var (name, spell) in Demo.SpellsScene.Variants) Scenes[name] = w => Demo.SpellsScene.Build(w, spell);
        Scenes["spell-progress"] = Demo.SpellProgressDemo.Build;
        Scenes["gift-offer"] = Demo.GiftOfferDemo.Build;
        Scenes[Demo.LobbyShopsDemo.Name] = Demo.LobbyShopsDemo.Build;
    }

    public static IEnumerable<string> Names => Scenes.Keys;

    public static bool Exists(string name) => Scenes.ContainsKey(name);

    /// <summary>Adds or replaces a scene (the game registers its own here).</summary>
    public static void Register(string name, Action<World> build) => Scenes[name] = build;

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so ask Exists first; upper and lower case
    /// differ.
    /// </summary>
    public static void Build(string name, World world) => Scenes[name](world);
}
