/*
 * Checks which renderers count as visible after a frame, given where cameras and renderers stand
 * and whether they are enabled. Each test builds the scene with World, changes it, calls RunFrame
 * and only then reads IsVisible, because visibility is worked out as part of the frame. Later
 * steps in a test build on the state left by earlier ones.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public class VisibilityTests
{
    /// <summary>
    /// The camera keeps its default place and looks along +z, so a cube at positive z is ahead of
    /// it. The caller owns the engine and disposes it through the extra _e variable, since a
    /// deconstructed tuple can't be declared with using.
    /// </summary>
    private static (Engine Engine, Camera Camera, MeshRenderer Cube) World()
    {
        var engine = new Engine();
        var camObject = engine.CreateObject("Camera");
        camObject.Tag = "MainCamera";
        var camera = camObject.AddComponent<Camera>();
        var cube = engine.CreateObject("Cube").AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        return (engine, camera, cube);
    }

    /// <summary>
    /// In the last row the cube is one unit wide, so centred on x = 6.4 it starts at 5.9. Testing
    /// only its centre would wrongly hide it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind the camera
    [InlineData(0f, 0f, 2000f, false)]  // beyond the far plane
    [InlineData(30f, 0f, 10f, false)]   // outside the side of the view
    [InlineData(6.4f, 0f, 10f, true)]   // only its edge inside
    public void RenderersAreVisibleWhenTheyMeetACamerasView(float x, float y, float z, bool visible)
    {
        var (engine, _, cube) = World();
        using var _e = engine;
        cube.Transform.Position = new Vector3(x, y, z);
        engine.RunFrame(1f / 60f);
        Assert.Equal(visible, cube.IsVisible);
    }

    [Fact]
    public void VisibilityFollowsCamerasRenderersAndAnySecondCamera()
    {
        var (engine, camera, cube) = World();
        using var _e = engine;
        cube.Transform.Position = new Vector3(0, 0, -10);
        engine.RunFrame(1f / 60f);
        Assert.False(cube.IsVisible);

        // Any camera counts, not only the main one.
        var back = engine.CreateObject("Back");
        // Half a turn about y makes this camera look along -z, where the cube stands at -10.
        back.Transform.EulerAngles = new Vector3(0, 180, 0);
        back.AddComponent<Camera>();
        engine.RunFrame(1f / 60f);
        Assert.True(cube.IsVisible);

        back.SetActive(false);
        cube.Transform.Position = new Vector3(0, 0, 10);
        engine.RunFrame(1f / 60f);
        Assert.True(cube.IsVisible);

        camera.Enabled = false;
        engine.RunFrame(1f / 60f);
        Assert.False(cube.IsVisible);

        // The camera is switched on again first, so only the disabled renderer can explain the
        // result.
        camera.Enabled = true;
        cube.Enabled = false;
        engine.RunFrame(1f / 60f);
        Assert.False(cube.IsVisible);
    }

    [Fact]
    public void SpriteRenderersUseTheirQuadAndDestroyedRenderersLeaveTheLists()
    {
        var (engine, _, cube) = World();
        using var _e = engine;
        var sprite = engine.CreateObject("Marker").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(0, 0, 5);
        engine.RunFrame(1f / 60f);
        Assert.False(sprite.IsVisible); // nothing to draw yet

        sprite.Sprite = new Sprite(new Texture(200, 100));
        // 200 × 100 pixels become 2 × 1 units, so a sprite has 100 pixels to the unit here.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        engine.RunFrame(1f / 60f);
        Assert.True(sprite.IsVisible);

        engine.Destroy(cube.SceneObject);
        engine.RunFrame(1f / 60f);
        Assert.Equal(new Renderer[] { sprite }, engine.Render.Renderers);
    }

    [Fact]
    public void EditedMeshDataCountsOnceItsVersionChanges()
    {
        var (engine, _, renderer) = World();
        using var _e = engine;
        var mesh = new Mesh { Positions = new[] { new Vector3(0, 0, 5), new Vector3(1, 0, 5), new Vector3(0, 1, 5) }, Indices = new[] { 0, 1, 2 } };
        renderer.Meshes = new[] { mesh };
        engine.RunFrame(1f / 60f);
        Assert.True(renderer.IsVisible);
        // Moves the points inside the same array, behind the camera. The renderer still holds the
        // same mesh and array, so raising Version is what tells it that the old bounds no longer
        // hold.
        for (int i = 0; i < 3; i++) mesh.Positions[i].Z = -5;
        mesh.Version++;
        engine.RunFrame(1f / 60f);
        Assert.False(renderer.IsVisible);
    }
}
