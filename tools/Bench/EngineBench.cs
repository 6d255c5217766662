using BenchmarkDotNet.Attributes;
using Quorvale.Engine;

namespace Quorvale.Bench;

/// <summary>One engine frame of a busy scene: 2,000 active objects (sprites in nested groups, a canvas of
/// images and texts, some with behaviours that update every frame) and 200 running tweens.
/// Target: a frame at most 1 ms.</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineBench
{
    World world = null!;

    sealed class Spinner : Behaviour
    {
        float t;
        public override void Update() => t += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var sprite = new Sprite("card", 100, 150);
        int made = 1; // the camera
        var table = world.CreateObject("table");
        made++;
        for (int g = 0; made < 1500; g++)
        {
            var group = world.CreateObject("group" + g, table);
            made++;
            for (int i = 0; i < 9 && made < 1500; i++, made++)
            {
                var card = world.CreateObject("card" + i, group);
                card.transform.localPosition = new Vector3(i * 0.3f, g * 0.1f, -i * 0.01f);
                var sr = card.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = i;
                card.AddComponent<BoxCollider2D>();
                if (i == 0) card.AddComponent<Spinner>();
            }
        }
        var canvas = world.CreateCanvas("ui", 1);
        made++;
        for (int i = 0; made < 2000; i++, made++)
        {
            var go = world.CreateUi("label" + i, canvas);
            ((RectTransform)go.transform).anchoredPosition = new Vector2(i % 10 * 50 - 250, i / 10 * 20 - 400);
            if (i % 2 == 0) go.AddComponent<Image>().sprite = sprite;
            else go.AddComponent<Text>().text = "Chips " + i;
        }
        // 200 tweens that run for the whole benchmark: moves, scales, colours and values.
        var cards = world.AllObjects.Where(o => o.GetComponent<SpriteRenderer>() != null).Take(200).ToList();
        for (int i = 0; i < cards.Count; i++)
        {
            var go = cards[i];
            switch (i % 4)
            {
                case 0: Tween.Move(go, go.transform.position + new Vector3(1, 1, 0), 1e6f); break;
                case 1: Tween.Scale(go, new Vector3(2, 2, 1), 1e6f).Ease(Ease.EaseOutBack); break;
                case 2: Tween.Color(go, new Color(1, 1, 1, 0.5f), 1e6f); break;
                default: Tween.Value(go, 0, 1, 1e6f, _ => { }).OnUpdate(_ => { }); break;
            }
        }
        world.Step();
        if (world.AllObjects.Count() != 2000 || world.Tweens.Count != 200)
            throw new InvalidOperationException($"scene has {world.AllObjects.Count()} objects and {world.Tweens.Count} tweens");
    }

    /// <summary>The frame: input, updates, coroutines, tweens, end of frame, destroys.</summary>
    [Benchmark]
    public void Frame() => world.Step();

    /// <summary>The frame and the draw list the window paints from it.</summary>
    [Benchmark]
    public int FrameAndDrawList()
    {
        world.Step();
        return world.BuildDrawList().Items.Count;
    }
}
