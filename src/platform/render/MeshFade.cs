namespace SiteTour.Platform.Render;

/// <summary>
/// How much of a mesh is drawn while it fades in or out, by a screen-door dither: an incoming mesh covers the
/// pixels whose dither value is below <see cref="Weight"/>, an outgoing one those at or above 1 - <see cref="Weight"/>.
/// Two meshes over the same surface with weights adding to one thus cover each pixel exactly once between them.
/// </summary>
public readonly record struct MeshFade(float Weight, bool Outgoing)
{
    public static readonly MeshFade Full = new(1f, false);

    public bool IsPartial => Weight < 1f;
}
