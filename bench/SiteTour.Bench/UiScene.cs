/*
 * Builds the interface scene and returns its engine with the root box, which a caller can shift to
 * move everything beneath it. Boxes are nested as root, panel, row and item, all placed by one
 * helper relative to their parent. The caller owns the engine and must dispose it.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Bench;

/// <summary>
/// A canvas of 2,020 elements: 20 masked panels, each with 10 rows of 9 pictures, under one root that
/// the moving benchmark shifts (so every element is laid out again).
/// </summary>
public static class UiScene
{
    public static (Engine Engine, RectTransform Root) Build()
    {
        var engine = new Engine(new EngineLog(capture: true));
        engine.Render.ScreenWidth = 1600;
        engine.Render.ScreenHeight = 1200;
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = Box(engine, "Root", canvas, 0, 0, 800, 600);
        for (int p = 0; p < 20; p++)
        {
            var panel = Box(engine, "Panel" + p, root.SceneObject, (p % 5) * 160, (p / 5) * 150, 150, 140);
            panel.SceneObject.AddComponent<Image>();
            panel.SceneObject.AddComponent<RectMask>();
            for (int r = 0; r < 10; r++)
            {
                var row = Box(engine, "Row" + r, panel.SceneObject, 0, r * 14, 150, 14);
                row.SceneObject.AddComponent<Image>();
                for (int i = 0; i < 9; i++)
                    Box(engine, "Item" + i, row.SceneObject, i * 17, 1, 15, 12).SceneObject.AddComponent<Image>();
            }
        }
        // Settles the first layout here, so it is not charged to the first measured frame.
        engine.Ui.EnsureLayout();
        return (engine, root);
    }

    private static RectTransform Box(Engine engine, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var rt = engine.CreateObject(name, parent).AddComponent<RectTransform>();
        // With both anchors on one point, the size delta is the box's whole size, independent of
        // the parent's.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }
}
