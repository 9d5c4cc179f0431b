using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;

namespace Shimmora.Bench;

/// <summary>
/// A busy screen: 300 images in nested panels, 40 texts, and a recycling grid of 200 items (5 columns of
/// 110-unit cells, each a button with an icon and a mark) in a masked scroll view that moves every
/// frame. Measures a whole frame (input, LateUpdate of the scroll view and grid, cell recycling and
/// the draw list) and the draw list alone.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private static readonly Color[] Tints = [Color.Red, Color.Green, Color.Blue, Color.Yellow];

    private Runtime _runtime = null!;
    private string _dir = null!;
    private ScrollRect _scroll = null!;
    private RecyclingGridView _grid = null!;
    private float _position;
    private float _step = 0.004f;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "shimmora-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions
        {
            Paths = AppPaths.UnderOneFolder(_dir, _dir),
            Clock = new ManualClock(),
        });
        var canvasObject = new GameObject("Canvas", null, rect: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var canvas = canvasObject.RectTransform!;

        // 10 panels of 30 images each, like the stage and bars of a game screen
        for (var p = 0; p < 10; p++)
        {
            var panel = Box("Panel" + p, canvas, new Vector2(-300 + p * 60, 400), new Vector2(60, 400), Color.Gray);
            for (var i = 0; i < 29; i++)
                Box("Image" + i, panel, new Vector2(0, -190 + i * 13), new Vector2(50, 12), Tints[i % 4]);
        }

        // 40 labels in both languages, like tabs, dialogs and bubbles
        for (var i = 0; i < 40; i++)
        {
            var label = new GameObject("Label" + i, canvas);
            label.RectTransform!.AnchoredPosition = new Vector2(-250 + i % 4 * 170, 600 - i / 4 * 18);
            label.RectTransform.SizeDelta = new Vector2(160, 18);
            var text = label.AddComponent<Text>();
            text.Value = i % 2 == 0 ? "캐릭터 " + i : "Item " + i;
            text.FontSize = 14;
        }

        var view = Box("Grid", canvas, new Vector2(0, -250), new Vector2(600, 500), Color.Black);
        view.GameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view).RectTransform!;
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _scroll.Content = content;
        _scroll.Horizontal = false;
        _grid = view.GameObject.AddComponent<RecyclingGridView>();
        _grid.Columns = 5;
        _grid.CellSize = new Vector2(110, 110);
        _grid.Spacing = new Vector2(10, 10);
        _grid.CellPrefab = new Prefab("Cell", parent =>
        {
            var cell = Box("Cell", parent!, Vector2.Zero, new Vector2(110, 110), Color.White);
            cell.GameObject.AddComponent<Button>();
            Box("item", cell, Vector2.Zero, new Vector2(90, 90), Color.White);
            Box("choice_Bg", cell, new Vector2(40, 40), new Vector2(20, 20), Color.Red);
            return cell.GameObject;
        });
        // NOTE: Transform.Find would split the path into new strings on every fill
        _grid.FillCell = static (index, cell) =>
        {
            var t = cell.Transform;
            t.GetChild(0).GameObject.GetComponent<Image>()!.Color = Tints[index % 4];
            t.GetChild(1).GameObject.SetActive(index % 7 == 0);
        };
        _grid.Reset(200);
        for (var i = 0; i < 3; i++)
            _runtime.RunFrame();
        // one full pass up and down, so every cell object the grid needs exists
        for (var i = 0; i < 600; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One frame with the grid scrolled a little further (down, then back up).</summary>
    [Benchmark]
    public void Frame()
    {
        _position += _step;
        if (_position is >= 1f or <= 0f)
            _step = -_step;
        _scroll.VerticalNormalizedPosition = 1f - Math.Clamp(_position, 0f, 1f);
        _runtime.RunFrame();
    }

    /// <summary>The screen's draw list and hit list alone.</summary>
    [Benchmark]
    public void BuildScreen() => _runtime.UI.BuildScreen();

    private static RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        go.AddComponent<Image>().Color = color;
        return rt;
    }
}
