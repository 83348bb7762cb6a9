using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using Xunit;

namespace SiteTour.Tests.UI;

/// <summary>
/// The picture that hides everything drawn under it (a fade at its darkest): drawing may start there,
/// so anything that would let the scene show through must not count as a cover.
/// </summary>
public class DrawListCoverTests
{
    [Theory]
    [InlineData("opaque", 1)]
    [InlineData("translucent", -1)]
    [InlineData("faded group", -1)]
    [InlineData("short of the edge", -1)]
    [InlineData("textured", -1)]
    [InlineData("turned", -1)]
    [InlineData("masked", -1)]
    [InlineData("inactive", -1)]
    public void OnlyAPlainOpaqueUprightFullScreenPictureCovers(string fade, int expected)
    {
        using var ui = new UiFixture();
        ui.Box("Scene Panel", null, 0, 0, 400, 300);
        var parent = ui.CanvasObject;
        if (fade == "masked")
        {
            // A mask over the left half; the fade reaches over the whole screen but is cut to that half.
            parent = ui.Box("Mask", null, 0, 0, 400, 600, image: false).SceneObject;
            parent.AddComponent<RectMask>();
        }
        var cover = ui.Engine.CreateObject("Fade", parent);
        var rt = cover.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = fade == "masked" ? new Vector2(400, 0) : Vector2.Zero;
        if (fade == "masked") rt.AnchoredPosition = new Vector2(200, 0);
        var image = cover.AddComponent<Image>();
        image.Color = new Color(0.06f, 0.1f, 0.15f, 1f);
        // Drawn above the fade, and so still drawn when drawing starts at the fade.
        ui.Box("Loader", null, 350, 250, 100, 100);
        switch (fade)
        {
            case "translucent": image.Color = image.Color.WithAlpha(0.95f); break;
            case "faded group": cover.AddComponent<CanvasGroup>().Alpha = 0.99f; break;
            case "short of the edge": rt.SizeDelta = new Vector2(-2, 0); break;
            case "textured": image.Sprite = new Sprite(new Texture(2, 2)); break;
            case "turned": cover.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "inactive": cover.SetActive(false); break;
        }
        ui.Run();

        var list = ui.Ui.BuildDrawList();

        Assert.Equal(expected, list.CoverIndex(800, 600));
        if (expected >= 0) Assert.Equal("Fade", list.Items[expected].Source.Name);
    }
}
