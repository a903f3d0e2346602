using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Physics;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>The coin piece templates the pools copy: a gold disc in the world and a coin image on screen.</summary>
public static class CoinTemplates
{
    private static Mesh? s_coinMesh;

    public static SceneObject CreateWorldCoin(World world)
    {
        var coin = world.CreateTemplate("Coin");
        coin.Layer = Layers.Coins;
        // A disc standing up, so it reads as a coin from the camera.
        var disc = world.CreateObject("Disc", coin.Transform);
        disc.Layer = Layers.Coins;
        disc.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        disc.AddComponent<MeshFilter>().Mesh = s_coinMesh ??= Primitives.Cylinder(0.08f, 0.02f, 14);
        var material = new Material(ShaderKind.Lit, "Coin") { Color = new Color(1f, 0.8f, 0.15f) };
        material.SetColor(Material.EmissionProperty, new Color(0.35f, 0.25f, 0.02f));
        disc.AddComponent<MeshRenderer>().Material = material;
        coin.AddComponent<BoxCollider>().Size = new Vector3(0.16f, 0.16f, 0.02f);
        var body = coin.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        body.IsKinematic = true;
        body.UseGravity = false;
        return coin;
    }

    public static SceneObject CreateUiCoin(World world)
    {
        var coin = world.CreateTemplate("CoinUI");
        coin.Layer = Layers.UI;
        var rect = coin.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(72f, 72f);
        var image = coin.AddComponent<Image>();
        image.Sprite = UiSprites.Default.Coin;
        image.RaycastTarget = false;
        return coin;
    }
}
