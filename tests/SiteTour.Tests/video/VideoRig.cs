/*
 * Builds the small film scene that the video tests run in and hands them its parts to set, step
 * and read. The constructor creates the camera, the clip, the canvas and its widgets first, then
 * the player and the controller, and fills in the controller's references by hand. It runs no
 * frame, so a test can still change a part, such as taking the clip away, before its first Run.
 * The engine belongs to the MediaFixture, which is why Dispose passes on to it.
 */
using System.Numerics;
using SiteTour.App.Video;
using SiteTour.Platform.Content;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Tests.Media;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Video;

/// <summary>
/// A film screen as the Film scene builds it: an orthographic camera over a 1280x720 screen (72 pixels a
/// world unit, the screen's centre at the origin), a 10 s clip at 10 fps on a player with the subtitle
/// controller, and scripted mouse and fingers. Frames are 0.1 s.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    public const float Frame = 0.1f;

    public VideoRig(int screenWidth = 1280)
    {
        // This has to come first, because Engine is read from the fixture and the lines below
        // already use it.
        Media = new MediaFixture();
        Engine.Render.ScreenWidth = screenWidth;
        Engine.Render.ScreenHeight = 720;
        Engine.Input.Source = Input;
        var camera = Engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view's height is 5 units, so 720 px cover 10 units: 72 px each, the factor in
        // ScreenOf. Its 640 is half the default width, so that helper fits a rig 1280 px wide.
        cam.OrthographicSize = 5;
        // 100 frames at 10 fps make the 10 s clip; the file must be written before it is loaded
        // below.
        Media.WriteLevels("film.avi", 100);

        var canvas = Engine.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Label = Ui<Text>(canvas, "Subtitle");
        Label.FontSize = 40;
        Slider = Ui<Slider>(canvas, "Slider");
        Pause = Ui<Button>(canvas, "Pause");
        PauseLabel = Ui<Text>(Pause.SceneObject, "Label");
        PauseImage = Pause.SceneObject.AddComponent<Image>();
        Controls = Engine.CreateObject("Controls", canvas);
        Onboarding = Engine.CreateObject("Hint", canvas);

        Screen = Engine.CreateObject("Film Player");
        Player = Screen.AddComponent<VideoPlayer>();
        Player.Clip = Media.Load("film.avi");
        Subtitles = Screen.AddComponent<SubtitlesController>();
        Subtitles.m_videoSlider = Slider;
        Subtitles.pause = Pause;
        Subtitles.controls = Controls;
        // Both fields get the same object, so hiding or showing it through one field shows in the
        // other.
        Subtitles.playControl = Controls;
        Subtitles.onboarding = Onboarding;
        Subtitles.m_txtSubtitles = Label;
        // Two separate sprites are made so that a test can tell by reference which one the button
        // shows.
        Subtitles.playGraphic = new Sprite(new Texture(2, 2));
        Subtitles.pauseGraphic = new Sprite(new Texture(2, 2));
    }

    public MediaFixture Media { get; }
    public Engine Engine => Media.Engine;
    public FingerInput Input { get; } = new();
    public IReadOnlyList<string> Log => Engine.Log.Lines;
    public SceneObject Screen { get; }
    public VideoPlayer Player { get; }
    public SubtitlesController Subtitles { get; }
    public Text Label { get; }
    public Slider Slider { get; }
    public Button Pause { get; }
    public Text PauseLabel { get; }
    public Image PauseImage { get; }
    public SceneObject Controls { get; }
    public SceneObject Onboarding { get; }

    private T Ui<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = Engine.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    public void Run(int frames = 1)
    {
        // Ten steps make one second, and each step equals one frame of the 10 fps clip.
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>An SRT text asset.</summary>
    public static TextAsset Srt(string text) => new() { Text = text };

    /// <summary>The screen point over a world point of the orthographic camera.</summary>
    public static Vector2 ScreenOf(float worldX, float worldY) => new(640 + worldX * 72, 360 + worldY * 72);

    /// <summary>Log lines written by the action.</summary>
    public List<string> LogOf(Action action)
    {
        // The count taken before the action marks where its own lines begin, which holds as long
        // as the log is only appended to.
        int before = Log.Count;
        action();
        return Log.Skip(before).ToList();
    }

    public void Dispose() => Media.Dispose();
}
