/*
 * Checks that a failed scene load returns to the scene before it and shows a message for a limited
 * time.
 */
using SiteTour.App.Shell;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Shell;

public class SceneNoticeTests
{
    [Fact]
    public void ASceneThatFailsToLoadBringsThePreviousBackAndSaysSoOnScreenForAWhile()
    {
        using var f = new ShellFixture();
        // Makes loading scene 2 fail, while scene 1 loads normally and must not bring up the
        // notice.
        f.Scenes.Broken.Add(2);
        var notice = f.Create<SceneNotice>("Notice", n =>
        {
            n.notice = f.Engine.CreateObject("Box", n.SceneObject);
            n.label = n.notice.AddComponent<Text>();
            n.seconds = 1f;
        });
        f.Engine.Scenes.Load(1);
        f.Run();
        Assert.False(notice.notice!.ActiveSelf);

        f.Engine.Scenes.Load(2);
        f.Run();
        Assert.Equal(1, f.Engine.Scenes.CurrentBuildIndex);
        Assert.True(notice.notice.ActiveSelf);
        Assert.Equal(SceneNotice.DefaultMessage, notice.label!.Text);
        // 70 frames at 60 per second outlast the 1 second display time.
        f.Run(70);
        Assert.False(notice.notice.ActiveSelf);
    }
}
