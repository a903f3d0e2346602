using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Hexloom.Engine;
using Hexloom.Engine.Ui;

namespace Hexloom.Bench;

/// <summary>
/// A shop-like screen of 200 UI elements (sliced panels, icons, labels, buttons, a fill, a masked scroll row):
/// building its draw list with layout cached, with the whole tree laid out again, and one raycast.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class UiBenchmarks
{
    private World _world = null!;
    private UiSystem _ui = null!;
    private RectTransform _root = null!;
    private readonly List<UiHit> _hits = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var sprites = UiSprites.Default;
        var canvas = Canvas.Create(_world);
        _ui = UiSystem.Find(_world)!;
        _root = UiFactory.CreateRect(canvas, "Screen").Stretch();
        int count = 1;
        // 8 rows × (panel + icon + label + button with label) = 40 rows of 5 → 200 elements.
        for (int row = 0; count < 200; row++)
        {
            var panel = UiFactory.CreateImage(_root, $"Panel{row}", sprites.Panel, Color.FromHex("#3B3361"), ImageType.Sliced);
            panel.RectTransform.PlaceFromTopLeft(20, 20 + row * 46, 1040, 44);
            var icon = UiFactory.CreateImage(panel, "Icon", sprites.Coin, Color.White);
            icon.RectTransform.PlaceFromTopLeft(6, 2, 40, 40);
            var label = UiFactory.CreateText(panel, "Label", $"Item number {row}: a fine thing", 28, Color.White, TextAnchor.MiddleLeft);
            label.RectTransform.PlaceFromTopLeft(60, 0, 600, 44);
            var button = UiFactory.CreateButton(panel, "Buy", sprites.Panel, Color.FromHex("#3FCB6B"), $"{row * 10}", 28f);
            UiComponents(button).PlaceFromTopLeft(800, 2, 220, 40);
            count += 5;
        }
        var fill = UiFactory.CreateImage(_root, "Fill", sprites.Ring, Color.Yellow, ImageType.Filled);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.6f;
        _ui.Rebuild();
        Console.WriteLine($"// {_world.ObjectCount} objects, {_ui.DrawList.Count} commands");
    }

    private static RectTransform UiComponents(Button b) => b.Owner.GetComponent<RectTransform>()!;

    [Benchmark(Baseline = true)]
    public int DrawListCachedLayout()
    {
        _ui.Rebuild();
        return _ui.DrawList.Count;
    }

    [Benchmark]
    public int DrawListFullRelayout()
    {
        // Moving the screen's root invalidates every rectangle below it.
        _root.AnchoredPosition = new Vector2((_frame++ & 1) * 2f, 0f);
        _ui.Rebuild();
        return _ui.DrawList.Count;
    }

    /// <summary>A whole world frame with this screen: pointer routing, button looks, layout, draw list.</summary>
    [Benchmark]
    public int WorldTick()
    {
        _world.Tick(1f / 60f);
        return _ui.DrawList.Count;
    }

    [Benchmark]
    public int RaycastAll()
    {
        _ui.RaycastAllCanvas(new Vector2(900, 500), _hits);
        return _hits.Count;
    }
}
