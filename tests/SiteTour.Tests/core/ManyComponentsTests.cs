using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Core;

/// <summary>An object of many components answers look-ups by type from what it found before: the answers stay those of a search.</summary>
public class ManyComponentsTests
{
    [Fact]
    public void LookUpsByTypeFollowAddsRemovalsAndDestruction()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var o = engine.CreateObject("Many");
        for (int i = 0; i < 40; i++) o.AddComponent<CanvasGroup>();
        Assert.Null(o.GetComponent<Button>());
        Assert.Null(o.GetComponent<Selectable>());

        // Asked (and found missing) before it is added: the add is seen.
        var first = o.AddComponent<Button>();
        var second = o.AddComponent<Button>();
        Assert.Same(first, o.GetComponent<Button>());
        Assert.Same(first, o.GetComponent<Selectable>());            // by a base type
        Assert.Same(first, o.GetComponent(typeof(Selectable)));
        Assert.Same(o.Components[0], o.GetComponent<CanvasGroup>());

        // The one found is destroyed: the next of its type answers, then none.
        engine.Destroy(first);
        engine.RunFrame(1f / 60f);
        Assert.Same(second, o.GetComponent<Selectable>());
        engine.Destroy(second);
        engine.RunFrame(1f / 60f);
        Assert.Null(o.GetComponent<Button>());
        Assert.Equal(40, o.GetComponents<CanvasGroup>().Count());
    }
}
