using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom.Desktop.Demo;

/// <summary>"gift-offer": the captive's gift panel opening over a plain sky; its buttons are up after 5.5 s.</summary>
public static class GiftOfferDemo
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        var canvas = Canvas.Create(world, "Canvas", sortOrder: 10, layer: Layers.UIRaycast);
        var offer = GiftOffer.Build(world, canvas);
        offer.Show();
    }
}
