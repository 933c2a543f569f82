using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// One headless frame with a screen of 300 UI elements (a grid of 60 shop cells, each a button
/// with a picture, a badge, a label and a highlight, under canvas groups), the pointer dragging over
/// it and one cell popping in by scale. The empty world is the baseline; after warm-up a frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const float Frame = 1f / 60f;
    private int m_Frame;

    [GlobalSetup(Target = nameof(EmptyWorld))]
    public void SetupEmpty()
    {
        Runtime.Reset();
        for (int i = 0; i < 600; i++) Runtime.Step(Frame);
    }

    [GlobalSetup(Target = nameof(ShopScreen))]
    public void SetupShop()
    {
        Runtime.Reset();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("UISkinPanel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<CanvasGroup>();
        for (int i = 0; i < 60; i++)
        {
            var cell = new GameObject("Cell" + i, panel.Transform);
            var rt = cell.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2((i % 5 + 0.5f) / 5f, (i / 5 + 0.5f) / 12f);
            rt.SizeDelta = new Vector2(90, 70);
            cell.AddComponent<Image>();
            cell.AddComponent<Button>();
            foreach (var part in new[] { "Picture", "Badge", "Select" })
            {
                var child = new GameObject(part, cell.Transform);
                child.AddComponent<RectTransform>().Stretch();
                child.AddComponent<Image>().RaycastTarget = part != "Select";
            }
            var label = new GameObject("Label", cell.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "x" + i;
            if (i == 7) cell.Transform.TweenScale(1.2f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 600; i++) Step();
    }

    private void Step()
    {
        m_Frame++;
        float x = 20f + m_Frame * 7 % 500, y = 20f + m_Frame * 13 % 900;
        Input.Feed.Pointer(new Vector2(x, y), m_Frame % 40 < 20);
        Runtime.Step(Frame);
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => Runtime.Step(Frame);

    [Benchmark]
    public void ShopScreen() => Step();
}
