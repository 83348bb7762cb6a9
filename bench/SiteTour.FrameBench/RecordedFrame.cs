using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;
using SiteTour.Platform.Services;
using EngineColor = SiteTour.Platform.Math.Color;

namespace SiteTour.FrameBench;

/// <summary>
/// What one engine frame drew, for the bare side to draw again: the main camera's matrices (row vectors),
/// the mesh and sprite renderers its culling kept with their placement that frame, the outlines shown,
/// and the version of every changing picture in view (a film's frame), so the bare side uploads as often.
/// </summary>
public sealed record RecordedFrame(
    Matrix4x4 View,
    Matrix4x4 Projection,
    List<(Renderer Renderer, Matrix4x4 World, Vector3 Centre)> Visible,
    List<(MeshRenderer Renderer, EngineColor Color)> Outlined,
    List<(Texture Texture, int Version)> Changing)
{
    /// <summary><paramref name="interfaceTextures"/>: the interface's pictures as last copied (their versions are read now).</summary>
    public static RecordedFrame Of(Engine engine, IEnumerable<Texture> interfaceTextures)
    {
        var camera = engine.Render.MainCamera ?? engine.Render.Cameras[0];
        var volume = camera.GetViewVolume();
        var visible = new List<(Renderer, Matrix4x4, Vector3)>();
        var outlined = new List<(MeshRenderer, EngineColor)>();
        var changing = new List<(Texture, int)>();
        foreach (var r in engine.Render.Renderers)
        {
            if (r is not (MeshRenderer or SpriteRenderer) || !r.IsVisible || !volume.Intersects(r.WorldBounds)) continue;
            visible.Add((r, r.Transform.WorldMatrix, r.WorldBounds.Center));
            if (r is MeshRenderer mesh)
            {
                if (r.GetComponent<Outline>() is { IsShown: true } outline) outlined.Add((mesh, outline.color));
                for (int i = 0; i < mesh.Meshes.Count; i++)
                    if (mesh.GetDrawMaterial(i)?.MainTexture is { Version: > 0 } t) changing.Add((t, t.Version));
            }
        }
        foreach (var t in interfaceTextures)
            if (t.Version > 0) changing.Add((t, t.Version));
        return new RecordedFrame(camera.ViewMatrix, camera.ProjectionMatrix, visible, outlined, changing);
    }
}
