/*
 * Writes small JSON clips and controllers into a temporary content folder and loads them through
 * the engine's resources, checking that good files play and that broken ones are reported with
 * file and line. The constructor creates the folder and points the fixture's engine at it, so a
 * test only has to write its files before loading them. LoadUncached lets the ContentException
 * reach the test, while Load turns the same kind of failure into null and a logged line.
 */
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Animation;

public sealed class LoaderTests : IDisposable
{
    private readonly AnimationFixture _f = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and no file carries over.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sitetour-anim-" + Guid.NewGuid().ToString("N"));

    public LoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "anim"));
        _f.Engine.Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Every apostrophe becomes a double quote, which keeps the JSON below readable but means no
    /// test text can hold a literal apostrophe. The target folder must already exist; the
    /// constructor makes Resources/anim.
    /// </summary>
    private void Write(string resourcePath, string text) =>
        File.WriteAllText(Path.Combine(_root, "Resources", resourcePath), text.Replace("'", "\""));

    /// <summary>
    /// The comment and the trailing comma are deliberate input: the loader has to accept both. A
    /// key is time, x, y, z and optionally its own interpolation, and an event exactly at the
    /// clip's length of 0.5 is still allowed.
    /// </summary>
    private const string ShowClip = """
        {
          // Slides in from the left and says so at the end.
          'length': 0.5,
          'curves': [
            { 'property': 'position', 'interpolation': 'smooth', 'keys': [[0, -4, 0, 0], [0.5, 0, 0, 0, 'linear']] },
          ],
          'events': [ { 'time': 0.5, 'function': 'Hit', 'argument': 'shown' } ]
        }
        """;

    /// <summary>
    /// The parameters start false, so the controller rests in Hidden until isVisible is set;
    /// offscreen is already false, and the anyState transition then leads to Show.
    /// </summary>
    private const string PanelController = """
        {
          'parameters': { 'isVisible': false, 'offscreen': false },
          'default': 'Hidden',
          'states': [
            { 'name': 'Hidden' },
            { 'name': 'Show', 'clip': 'anim/show', 'behaviours': ['LogStateExit'],
              'transitions': [ { 'to': 'Hidden', 'when': { 'isVisible': false }, 'blend': 0.25 } ] }
          ],
          'anyState': [ { 'to': 'Show', 'when': { 'isVisible': true, 'offscreen': false } } ]
        }
        """;

    [Fact]
    public void ClipAndControllerFilesLoadIntoSharedAssetsThatPlay()
    {
        Write("anim/show.anim.json", ShowClip);
        Write("anim/panel.controller.json", PanelController);
        var controller = _f.Engine.Resources.Load<AnimatorController>("anim/panel");
        Assert.NotNull(controller);
        // The same instance must come back for the clip's own path and from inside the controller,
        // which shows that loaded assets are shared. The clip's name comes from its file name, and
        // states given without layers land in one layer named Base.
        Assert.Same(_f.Engine.Resources.Load<AnimationClip>("anim/show"), Assert.Single(controller!.Clips));
        Assert.Equal("show", controller.Clips[0].Name);
        Assert.Equal("Base", Assert.Single(controller.Layers).Name);

        _f.Animator.controller = controller;
        _f.Animator.SetBool("isVisible", true);
        _f.Run(2);
        Assert.Equal("Show", _f.Animator.GetCurrentStateName(0));
        Assert.Equal(0f, _f.Object.Transform.LocalPosition.X, 4);
        Assert.Equal(new[] { "enter Show of Panel", "hit shown" }, _f.Log);
    }

    public static TheoryData<string, string, int, string> BrokenFiles => new()
    {
        { "bad.anim.json", "{\n  'length': 1,\n  'curves': [ { 'property': 'position.x', 'keys': [[0, 1]] } \n  'events': []\n}", 4, "invalid JSON" },
        { "bad.anim.json", "{\n  'curves': [\n    { 'property': 'Panel.alpha', 'keys': [[0, 1]] }\n  ]\n}", 3, "unknown animated property 'Panel.alpha'" },
        { "bad.anim.json", "{\n  'curves': [\n    { 'property': 'position.x',\n      'keys': [[0, 1], [0, 2]] }\n  ]\n}", 4, "increasing order" },
        { "bad.anim.json", "{\n  'curves': [ { 'property': 'position', 'keys': [\n    [0, 1, 2]\n  ] } ]\n}", 3, "[time, x, y, z]" },
        { "bad.anim.json", "{\n  'length': 1,\n  'lenght': 2\n}", 3, "unknown key 'lenght'" },
        { "bad.anim.json", "{\n  'length': 1,\n  'events': [\n    { 'time': 2, 'function': 'Hit' }\n  ]\n}", 4, "after the clip's end" },
        { "bad.controller.json", "{\n  'states': [\n    { 'name': 'A',\n      'transitions': [ { 'to': 'B', 'exitTime': 1 } ] }\n  ]\n}", 4, "unknown state 'B'" },
        { "bad.controller.json", "{\n  'parameters': { 'isVisible': false },\n  'states': [ { 'name': 'A', 'transitions': [\n    { 'to': 'A', 'when': { 'visible': true } } ] } ]\n}", 4, "unknown parameter 'visible'" },
        { "bad.controller.json", "{\n  'states': [ { 'name': 'A' },\n    { 'name': 'A' } ]\n}", 3, "appears twice" },
        { "bad.controller.json", "{\n  'states': [ { 'name': 'A',\n    'behaviours': [ 'NoSuchBehaviour' ] } ]\n}", 3, "unknown state behaviour 'NoSuchBehaviour'" },
        { "bad.controller.json", "{\n  'default': 'Z',\n  'states': [ { 'name': 'A' } ]\n}", 2, "default state 'Z'" },
        { "bad.controller.json", "{\n  'states': [\n    { 'name': 'A', 'clip': 'anim/missing' } ]\n}", 3, "clip 'anim/missing'" },
        { "bad.controller.json", "{\n  'states': [ { 'name': 'A', 'transitions': [\n    { 'to': 'A' } ] } ]\n}", 3, "needs a \"when\" condition or an \"exitTime\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileIsReportedWithFileAndLine(string file, string text, int line, string message)
    {
        Write("anim/" + file, text);
        // Splits at the first dot, so "bad.anim.json" gives the resource path "anim/bad" and the
        // suffix ".anim.json", which is put back to form the expected file name.
        var path = "anim/" + file[..file.IndexOf('.')];
        var type = file.EndsWith(".anim.json") ? typeof(AnimationClip) : typeof(AnimatorController);
        var ex = Assert.Throws<ContentException>(() => _f.Engine.Resources.LoadUncached(type, path));
        Assert.Equal("Resources/" + path + file[file.IndexOf('.')..], ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void BrokenClipLoadsAsNullWithOneLoggedReport()
    {
        Write("anim/bad.anim.json", "{ 'length': -1 }");
        Assert.Null(_f.Engine.Resources.Load<AnimationClip>("anim/bad"));
        Assert.Equal("error: Resources/anim/bad.anim.json:1: \"length\" must not be negative", Assert.Single(_f.Log));
    }
}
