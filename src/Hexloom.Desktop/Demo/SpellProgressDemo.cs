/*
 * Sets up a tagged camera, a canvas and an ExtendedBehavior object, then builds the progress
 * screen and starts it with fixed percentages.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Desktop.Demo;

/// <summary>"spell-progress": the spell progress screen filling from 34 % to 68 % over a plain sky.</summary>
public static class SpellProgressDemo
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var canvas = Canvas.Create(world, "Canvas", sortOrder: 10, layer: Layers.UIRaycast);
        var screen = SpellProgressScreen.Build(world, canvas, null);
        var sprites = UiSprites.Default;
        // The icons are assigned before the screen is shown, so they are in place when the fill
        // begins.
        screen.AssignUnlockProgressIcon(sprites.SpellFireball, sprites.RuneCircle);
        screen.ShowSpellProgressScreen(34, 68);
    }
}
