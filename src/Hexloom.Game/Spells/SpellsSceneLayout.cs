using Hexloom.Engine;
using Hexloom.Engine.Storage;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The spells' part of the scene "Game": the catalogue, the rune view handler, slow motion and the effects hub.</summary>
public static class SpellsSceneLayout
{
    /// <summary>Builds the objects and returns the spell records for the composition root (none when the catalogue cannot be read).</summary>
    public static SpellData[] Build(World world, ContentLoader? content, Transform? character)
    {
        SpellData[] spells = [];
        if (content == null) world.Log.Error("[SpellsSceneLayout]: no content folder; no spell can be opened");
        else
        {
            try { spells = SpellLibrary.Load(content); }
            catch (InvalidDataException e) { world.Log.Error(e.Message); }
        }
        world.CreateObject("RuneViewHandler").AddComponent<RuneViewHandler>().Configure(spells, UiSprites.Default);
        world.CreateObject("TimeSpeed").AddComponent<TimeSpeed>();
        world.CreateObject("SpellDevKeys").AddComponent<SpellDevKeys>();
        SpellEffectsLayout.Build(world, character);
        return spells;
    }
}
