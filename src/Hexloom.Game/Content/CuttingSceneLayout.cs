using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Content;

/// <summary>The parts of the scene "Game" that cuts and coins need: the coin counter on screen, the coin pools and the coin flight.</summary>
internal static class CuttingSceneLayout
{
    public static void Build(World world, GameStartup startup)
    {
        // Above the end screens and offers (10): coins paid there fly to a counter that is seen.
        var canvas = Canvas.Create(world, "CoinsCanvas", sortOrder: 15, layer: Layers.UI);
        if (startup._coinsView is { IsDestroyed: false } view) view.Transform.SetParent(canvas.Transform, keepWorldPosition: false);

        var poolsObj = world.CreateObject("ObjectPoolsHandler");
        poolsObj.SetActive(false);
        var pools = poolsObj.AddComponent<ObjectPoolsHandler>();
        pools._coinTemplate = CoinTemplates.CreateWorldCoin(world);
        pools._coinUITemplate = CoinTemplates.CreateUiCoin(world);
        pools._coinUIArea = canvas.Transform;
        poolsObj.SetActive(true);

        var moverObj = world.CreateObject("SpaceToCanvasMover");
        moverObj.SetActive(false);
        moverObj.AddComponent<SpaceToCanvasMover>()._uiTarget = startup._coinsView?.Target;
        moverObj.SetActive(true);
    }
}
