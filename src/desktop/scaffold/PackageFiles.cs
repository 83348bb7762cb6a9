/*
 * Builds the text of a new package's files in memory and returns it by relative path; writing them
 * is left to the caller. For fills one template per file with positions from Framing, sending
 * numbers through N and V and JSON strings through Q. Scenes refer to each other by their index in
 * build.json's list (0 boot, 1 home, 2 guided, 3 rail), so reordering that list means changing the
 * boot scene's BuildIndex and the LoadScene arguments too. Buttons find their texts by key, and
 * English and German must both supply each key.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace SiteTour.Desktop.Scaffold;

/// <summary>
/// The text files of a new package round one model: the build list, a boot scene with the language
/// table, a home scene with a button for each tour, a four-stop guided tour, a rail tour round the model,
/// English and German texts for every label, and a README for the author.
/// </summary>
public static class PackageFiles
{
    /// <summary>
    /// Used both in build.json's scene list and as the key of the file's text, so the listed path
    /// and the written file stay the same. The README names it from here as well.
    /// </summary>
    public const string GuidedTour = "scenes/guided.tour.json";
    public const string RailTour = "scenes/rail.tour.json";

    /// <summary>
    /// The order must follow Framing: Stops runs front, right, back, left. The rail tour uses the
    /// same titles because Framing.Points takes rail points 0, 2, 4 and 6 of 8, at 0, 90, 180 and
    /// 270 degrees from the front. A fifth stop or point without a fifth title here would run past
    /// the end of the array.
    /// </summary>
    private static readonly string[] StopTitles = { "From the front", "From the right", "From behind", "From the left" };
    /// <summary>
    /// Paired with StopTitles by index, so both arrays need the same length and order.
    /// </summary>
    private static readonly string[] StopTitlesDe = { "Von vorn", "Von rechts", "Von hinten", "Von links" };
    private const string StopText = "Write here what the visitor sees at this stop.";
    private const string StopTextDe = "Schreiben Sie hier, was man an dieser Station sieht.";
    private const string PointText = "Write here what the visitor sees from this point.";
    private const string PointTextDe = "Schreiben Sie hier, was man von diesem Punkt aus sieht.";

    /// <param name="modelPath">The model's content path ("models/castle.glb").</param>
    /// <param name="title">The site's name as the home scene shows it.</param>
    /// <param name="unit">What build.json's "unit" says ("m", "cm", …).</param>
    public static IReadOnlyDictionary<string, string> For(string modelPath, string title, string unit, Framing framing, float unitsPerMetre) =>
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["build.json"] = $$"""
                {"unit": {{Q(unit)}}, "scenes": ["scenes/boot.scene.json", "scenes/home.scene.json", "{{GuidedTour}}", "{{RailTour}}"]}

                """,
            ["scenes/boot.scene.json"] = """
                {"objects": [
                  {"name": "Boot Camera", "components": [{"type": "Camera", "ClearFlags": "SolidColor", "BackgroundColor": "#1b2430"}]},
                  {"name": "Languages", "components": [{"type": "i18n", "currentLanguageID": 0, "languageFile": "i18n/en", "moreLanguageFiles": ["i18n/de"]}]},
                  {"name": "Boot", "components": [{"type": "LoadSceneAtStart", "BuildIndex": 1}]}
                ]}

                """,
            ["scenes/home.scene.json"] = Home(modelPath, title, framing),
            [GuidedTour] = Guided(modelPath, framing),
            [RailTour] = Rail(modelPath, framing),
            ["Resources/i18n/en.xml"] = Language(0, "en", English(title)),
            ["Resources/i18n/de.xml"] = Language(1, "de", German(title)),
            ["README.md"] = Readme(modelPath, title, unit, unitsPerMetre),
        };

    /// <summary>
    /// The home scene stores a rotation, so the direction to the model's centre is worked out here
    /// with LookAt; the tour files give a "lookAt" point instead. The buttons load scenes 2 and 3,
    /// the places of the guided and rail tours in the build list. The title stands here as plain
    /// text and again under "home.title" in both language files. The far plane comes from Framing,
    /// so the model is not cut off at the start view.
    /// </summary>
    private static string Home(string modelPath, string title, Framing f) => $$$"""
        {
          "name": "Home",
          "objects": [
            {"name": "Main Camera", "tag": "MainCamera", "position": {{{V(f.Start)}}}, "rotation": {{{V(LookAt(f.Start, f.Center))}}},
             "components": [{"type": "Camera", "FieldOfView": {{{N(Framing.FieldOfView)}}}, "FarClipPlane": {{{N(f.FarPlane)}}}}]},
            {{{Sun}}},
            {"name": "Model", "model": {{{Q(modelPath)}}}},
            {"name": "Canvas", "template": "templates/screen",
             "components": [{"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5}],
             "children": [
              {"name": "Title", "template": "templates/text", "with": {"text": {{{Q(title)}}}, "fontSize": 44, "anchor": [0.5, 1], "position": [0, -40], "size": [900, 60]},
               "components": [{"type": "translateText", "key": "home.title"}]},
              {"name": "Guided Tour", "template": "templates/translated-button",
               "with": {"key": "home.guided-tour", "label": "Guided tour", "anchor": [0.5, 0], "position": [-130, 40], "size": [240, 60],
                        "onClick": [{"Target": "@engine", "Operation": "LoadScene", "Argument": {"Int": 2}}]}},
              {"name": "Rail Tour", "template": "templates/translated-button",
               "with": {"key": "home.rail-tour", "label": "Rail tour", "anchor": [0.5, 0], "position": [130, 40], "size": [240, 60],
                        "onClick": [{"Target": "@engine", "Operation": "LoadScene", "Argument": {"Int": 3}}]}}
            ]}
          ]
        }

        """;

    /// <summary>
    /// Fills the guided tour's template with Framing's four viewpoints, its start and its far
    /// plane. The result begins with // comments, so it is JSON with comments and a strict parser
    /// would refuse it.
    /// </summary>
    private static string Guided(string modelPath, Framing f)
    {
        // The lines carry their own indentation because a raw string literal strips only its own
        // margin, not that of inserted text. The four stops share the placeholder text and differ
        // in position and title; all of them look at the model's centre.
        var stops = f.Stops.Select((p, i) =>
            "    {\"position\": " + V(p) + ", \"lookAt\": " + V(f.Center) + ", \"seconds\": 4,\n" +
            "     \"title\": " + Texts(StopTitles[i], StopTitlesDe[i]) + ",\n" +
            "     \"text\": " + Texts(StopText, StopTextDe) + "}");
        // Three dollar signs make only triple braces insert a value, so JSON's own braces and
        // marks such as ${next} reach the file as written. Next and Previous start inactive: Begin
        // runs ${first}, hides itself and shows Next. "tourCamera" and Begin's targets name the
        // buttons by path, so renaming Canvas, Next, Previous or Begin means changing those paths
        // too.
        return $$$"""
            // The guided tour: four stops round the model. In the window (--author --watch) fly to a better
            // view and press R to give the current stop that pose, N to add a stop after it, Delete to remove it.
            {
              "name": "Guided tour",
              "camera": {"name": "Tour Camera", "tag": "MainCamera", "components": [{"type": "Camera", "FieldOfView": {{{N(Framing.FieldOfView)}}}, "FarClipPlane": {{{N(f.FarPlane)}}}}]},
              "tourCamera": {"nextButton": "Canvas/Next", "prevButton": "Canvas/Previous"},
              "start": {"position": {{{V(f.Start)}}}, "lookAt": {{{V(f.Center)}}}},
              "card": {{{Card("STOP ${number} OF ${count}", "STATION ${number} VON ${count}")}}},
              "stops": [
            {{{string.Join(",\n", stops)}}}
              ],
              "objects": [
                "${camera}",
                {{{Sun}}},
                {"name": "Model", "model": {{{Q(modelPath)}}}},
                {"name": "Canvas", "template": "templates/screen",
                 "components": [{"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5}],
                 "children": [
                  {{{HomeButton}}},
                  {"name": "Previous", "template": "templates/translated-button", "active": false,
                   "with": {"key": "tour.previous", "label": "‹  Previous", "anchor": [0, 0], "position": [24, 24], "onClick": "${previous}"}},
                  {"name": "Next", "template": "templates/translated-button", "active": false,
                   "with": {"key": "tour.next", "label": "Next  ›", "anchor": [1, 0], "position": [-24, 24], "onClick": "${next}"}},
                  {"name": "Begin", "template": "templates/translated-button",
                   "with": {"key": "tour.begin", "label": "Begin the tour", "size": [260, 60], "onClick": ["${first}",
                     {"Target": "Canvas/Begin", "Operation": "SetActive", "Argument": {"Bool": false}},
                     {"Target": "Canvas/Next", "Operation": "SetActive", "Argument": {"Bool": true}}]}}
                ]}
              ]
            }

            """;
    }

    /// <summary>
    /// Fills the rail tour's template with the closed rail, the points of interest and a speed that
    /// suits the rail's length. Like the guided tour, its text starts with // comments.
    /// </summary>
    private static string Rail(string modelPath, Framing f)
    {
        // Eight points, from the front round to the right. The first is not repeated at the end,
        // since "closed" is true in the template.
        var rail = string.Join(", ", f.Rail.Select(V));
        // The look-at point takes the viewpoint's own height, so the camera looks level at the
        // model's axis, not down at its centre. The volume's centre is an offset from the
        // viewpoint, not a world position. With a rail radius of 10 the viewpoint lies 1.2 inside
        // the rail, the offset is 1.2 back out to it, and the size is 2 × 1.2 + 0.3 × 10 = 5.4.
        var points = f.Points.Select((p, i) =>
            "    {\"position\": " + V(p.Position) + ", \"lookAt\": " + V(f.Center with { Y = p.Position.Y }) +
            ", \"volume\": {\"size\": " + N(p.VolumeSize) + ", \"center\": " + V(p.VolumeCenter) + "},\n" +
            "     \"title\": " + Texts(StopTitles[i], StopTitlesDe[i]) + ",\n" +
            "     \"text\": " + Texts(PointText, PointTextDe) + "}");
        // The speed is the distance per frame for one round in about 40 seconds at 60 frames a
        // second. It needs four decimals: a rail radius of 10 gives 62.83 / 2400 = 0.0262, which
        // two decimals would turn into 0.03, about 15% too fast. The field of view is 55 here, not
        // Framing.FieldOfView, so changing that constant leaves this camera as it is.
        return $$$"""
            // The rail tour: the camera rides a closed rail round the model and stops at each point of interest
            // whose volume it enters; it waits there until Resume. In the window (--author --watch) press N to add
            // a rail point where you are, I to add a point of interest, R or Delete for the nearest one.
            {
              "name": "Rail tour",
              "camera": {"name": "Rail Camera", "tag": "MainCamera", "components": [{"type": "Camera", "FieldOfView": 55, "FarClipPlane": {{{N(f.FarPlane)}}}}]},
              "cameraRails": {"end": "Loop", "speed": {{{N(f.RailSpeed(40f), 4)}}}, "xSpeed": 40, "ySpeed": 40},
              "rail": {"closed": true, "points": [{{{rail}}}]},
              "card": {{{Card("POINT ${number} OF ${count}", "PUNKT ${number} VON ${count}")}}},
              "points": [
            {{{string.Join(",\n", points)}}}
              ],
              "objects": [
                "${camera}",
                {{{Sun}}},
                "${rail}",
                "${points}",
                {"name": "Model", "model": {{{Q(modelPath)}}}},
                {"name": "Canvas", "template": "templates/screen",
                 "components": [{"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5}],
                 "children": [
                  {{{HomeButton}}},
                  {"name": "Play", "template": "templates/translated-button", "with": {"key": "rail.play", "label": "▶  Play", "anchor": [0.5, 0], "position": [-150, 24], "size": [140, 56], "onClick": ["${play}"]}},
                  {"name": "Pause", "template": "templates/translated-button", "with": {"key": "rail.pause", "label": "❚❚  Pause", "anchor": [0.5, 0], "position": [0, 24], "size": [140, 56], "onClick": ["${pause}"]}},
                  {"name": "Resume", "template": "templates/translated-button", "with": {"key": "rail.resume", "label": "Resume  ›", "anchor": [0.5, 0], "position": [150, 24], "size": [140, 56], "onClick": "${resume}"}}
                ]}
              ]
            }

            """;
    }

    /// <summary>
    /// One light shared by the home scene and both tours. It holds a single object without a comma
    /// after it; each template adds its own.
    /// </summary>
    private const string Sun = """{"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light", "Color": "#fff4e0", "Intensity": 1.0}]}""";

    // Goes home at once (the build list's scene 1), without the demo's transition and its clips.
    private const string HomeButton = """
        {"name": "Home", "template": "templates/translated-button", "with": {"key": "tour.home", "label": "‹  Home", "anchor": [0, 1], "position": [24, -24], "size": [128, 44], "fontSize": 17,
                   "onClick": [{"Target": "@engine", "Operation": "LoadScene", "Argument": {"Int": 1}}]}}
        """;

    /// <summary>
    /// The texts repeat the "label" values in the scene templates, so a changed label should be
    /// changed here as well. A new key has to be added to German too, or that language lacks the
    /// text.
    /// </summary>
    private static IEnumerable<(string Key, string Text)> English(string title)
    {
        yield return ("home.title", title);
        yield return ("home.guided-tour", "Guided tour");
        yield return ("home.rail-tour", "Rail tour");
        yield return ("tour.home", "‹  Home");
        yield return ("tour.previous", "‹  Previous");
        yield return ("tour.next", "Next  ›");
        yield return ("tour.begin", "Begin the tour");
        yield return ("rail.play", "▶  Play");
        yield return ("rail.pause", "❚❚  Pause");
        yield return ("rail.resume", "Resume  ›");
        yield return ("a11y.close", "Close");   // what the screen reader says for a card's ×
    }

    /// <summary>
    /// Holds the same keys as English. "tour.next" and "rail.resume" read alike here but stay
    /// separate keys, because English words them differently.
    /// </summary>
    private static IEnumerable<(string Key, string Text)> German(string title)
    {
        // The title is made from the model's file name, so there is nothing to translate and both
        // languages get the same text.
        yield return ("home.title", title);
        yield return ("home.guided-tour", "Führung");
        yield return ("home.rail-tour", "Rundfahrt");
        yield return ("tour.home", "‹  Start");
        yield return ("tour.previous", "‹  Zurück");
        yield return ("tour.next", "Weiter  ›");
        yield return ("tour.begin", "Führung beginnen");
        yield return ("rail.play", "▶  Los");
        yield return ("rail.pause", "❚❚  Halt");
        yield return ("rail.resume", "Weiter  ›");
        yield return ("a11y.close", "Schließen");
    }

    /// <summary>The tours' card: the translated point card, its kicker numbered in both languages.</summary>
    private static string Card(string kicker, string kickerDe) =>
        "{\"template\": \"templates/translated-point-card\", \"under\": \"Canvas\", \"switchOn\": false, \"with\": {\"kicker\": " + Texts(kicker, kickerDe) + "}}";

    /// <summary>A text given in place in both languages, as a tour file takes it.</summary>
    private static string Texts(string english, string german) => "{\"en\": " + Q(english) + ", \"de\": " + Q(german) + "}";

    /// <summary>
    /// Writes one language table, its elements in the order the texts are yielded. For gives
    /// English the ID 0, the number the boot scene sets as currentLanguageID, and German 1.
    /// </summary>
    private static string Language(int id, string code, IEnumerable<(string Key, string Text)> texts)
    {
        var xml = new StringBuilder($"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Language ID=\"{id}\" LANG=\"{code}\">\n");
        // The text is escaped because the title can hold characters that XML reserves: "Park &
        // Hall" is written as "Park &amp; Hall". Keys go in as they are, so a new one must not
        // contain quotes, & or <.
        foreach (var (key, text) in texts)
            xml.Append($"  <text key=\"{key}\">{System.Security.SecurityElement.Escape(text)}</text>\n");
        return xml.Append("</Language>\n").ToString();
    }

    /// <summary>
    /// Title and path go in as plain Markdown text, without Q's JSON quoting. Two dollar signs are
    /// enough here, since the JSON samples use single braces only. The units per metre are shown to
    /// four decimals: a unit of 0.3048 m reads 3.2808. The file names of both tours come from the
    /// constants, but the keys and steps described are fixed text and must be kept in step by hand.
    /// </summary>
    private static string Readme(string modelPath, string title, string unit, float unitsPerMetre) => $$"""
        # {{title}}

        A tour package made by `sitetour new` round `{{modelPath}}`. It validates and runs as it is:

            sitetour validate .
            sitetour --content .

        ## What is here

        | file | what it is |
        |---|---|
        | `build.json` | the build list (scene 0 starts, scene 1 is home) and the model's unit: `"unit": "{{unit}}"` |
        | `scenes/boot.scene.json` | loads the language table (English, German) and opens the home scene |
        | `scenes/home.scene.json` | the model and a button for each tour |
        | `{{GuidedTour}}` | four stops round the model, a card at each |
        | `{{RailTour}}` | a closed rail round the model and four points of interest on it |
        | `Resources/i18n/en.xml`, `de.xml` | the buttons' texts, by key, in each language (the cards' texts stand in the tour files) |
        | `Resources/templates/`, `Resources/anim/panel/` | the card, the buttons and the card's slide (copied, not edited) |

        ## Making it yours

        1. Run `sitetour --content . --author --watch` and open a tour. Fly with W/A/S/D, Q/E, Shift and a drag.
        2. In the guided tour, PageUp/PageDown choose a stop and fly to it; where the view is right press **R**
           (the stop takes the pose), **N** (a new stop after it), **Delete** (remove it). **Ctrl+Z** takes back
           the last write. The tour file is changed in place; your comments stay.
        3. In the rail tour, **N** adds a rail point where you are, **I** a point of interest (its volume is
           placed where the rail passes), **R** and **Delete** act on the nearest one.
        4. **T** opens the current stop in your text editor (`$VISUAL`, `$EDITOR`, else the desktop's). A card's
           texts stand in the tour file, once per language: `"title": {"en": "…", "de": "…"}`. The buttons'
           texts are in `Resources/i18n/en.xml` and `de.xml`, by key.
        5. `sitetour validate .` after each change: a key missing from a language file, a volume the rail never
           enters or a model past the camera's far plane is reported at the line to fix.

        Lengths are in the model's unit ({{unit}}: {{N(unitsPerMetre, 4)}} per metre); the walker, the pose finder and
        the rail's speed steps follow it.

        """;

    /// <summary>Pitch and yaw that look from one point at another (positive pitch looks down).</summary>
    private static Vector3 LookAt(Vector3 from, Vector3 to) => App.TourFile.Pose.LookAt(from, to);

    /// <summary>
    /// Gives a JSON array, such as [0, 1.23, -5] for (0, 1.234, -5). N formats with the invariant
    /// culture; a decimal comma would split one number into two elements.
    /// </summary>
    private static string V(Vector3 v) => $"[{N(v.X)}, {N(v.Y)}, {N(v.Z)}]";

    // "+ 0f" turns a rounded negative zero into zero, which prints without a sign.
    private static string N(float v, int decimals = 2) =>
        (MathF.Round(v, decimals) + 0f).ToString("0." + new string('#', decimals), CultureInfo.InvariantCulture);

    private static string Q(string s) => JsonSerializer.Serialize(s);
}
