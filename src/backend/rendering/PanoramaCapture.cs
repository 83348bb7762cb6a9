using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;
using EngineCamera = SiteTour.Platform.Render.Camera;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Renders the scene all about one point: six square 90-degree views into an off-screen target, read
/// back and resampled into an equirectangular picture. The other cameras are switched off meanwhile and
/// switched back on after; the capture camera borrows the main camera's sky and clipping distances. Each face
/// is drawn once the finer levels of multiresolution models its view needs are in memory (at most
/// <see cref="DetailWait"/>; the log says which faces were drawn coarser).
/// </summary>
public static class PanoramaCapture
{
    public const int Width = 4096;
    public const int Height = 2048;
    public const int FaceSize = 1024;

    /// <summary>How long each face waits for the finer levels of a multiresolution model to stream in before it is drawn with what is in memory.</summary>
    public static readonly TimeSpan DetailWait = TimeSpan.FromSeconds(3);

    /// <summary>RGBA pixels, top row first.</summary>
    internal static byte[] Capture(Engine engine, SceneDrawer scene, StagedTextureUploads uploads, Vector3 at, int width = Width, int height = Height, int faceSize = FaceSize)
    {
        var main = engine.Render.MainCamera;
        var enabled = engine.FindAll<EngineCamera>().Where(c => c.Enabled).ToList();
        foreach (var c in enabled) c.Enabled = false;
        int screenWidth = engine.Render.ScreenWidth, screenHeight = engine.Render.ScreenHeight;
        var rig = engine.CreateObject("Panorama Capture");
        var target = Raylib.LoadRenderTexture(faceSize, faceSize);
        try
        {
            rig.Transform.Position = at;
            var camera = rig.AddComponent<EngineCamera>();
            camera.FieldOfView = 90f;
            camera.NearClipPlane = main?.NearClipPlane ?? 0.1f;
            camera.FarClipPlane = main?.FarClipPlane ?? 1000f;
            if (main?.Sky?.Material is { } sky) rig.AddComponent<Sky>().Material = sky;
            engine.Render.ScreenWidth = engine.Render.ScreenHeight = faceSize;
            var faces = new byte[Equirectangular.FaceCount][];
            var coarser = new List<int>();
            for (int i = 0; i < faces.Length; i++)
            {
                rig.Transform.Rotation = Equirectangular.FaceRotation(i);
                if (!engine.Render.SettleVisibility(DetailWait, () => uploads.Advance(engine.Render.Uploads))) coarser.Add(i);
                scene.DrawShadows(engine);
                Raylib.BeginTextureMode(target);
                scene.Draw(engine, faceSize, faceSize);
                Raylib.EndTextureMode();
                faces[i] = ReadBack(target.Texture, faceSize);
            }
            if (coarser.Count > 0)
                engine.Log.Warning($"panorama: {coarser.Count} of {faces.Length} faces (faces {string.Join(", ", coarser)}) captured with coarser levels of a model: its finer levels were still loading after {DetailWait.TotalSeconds:0} s a face");
            return Equirectangular.FromCubeFaces(faces, faceSize, width, height);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            if (rig.GetComponent<EngineCamera>() is { } used) used.Enabled = false;
            engine.Destroy(rig);
            engine.Render.ScreenWidth = screenWidth;
            engine.Render.ScreenHeight = screenHeight;
            foreach (var c in enabled) c.Enabled = true;
        }
    }

    /// <summary>Saves RGBA pixels as a PNG; true when written.</summary>
    /// <summary>Writes the picture whole (see <see cref="Window.WholeFile"/>); throws <see cref="IOException"/> when it could not be.</summary>
    public static unsafe void SavePng(byte[] rgba, int width, int height, string path)
    {
        byte[] png;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = Window.Png.Encode(image);
        }
        Window.WholeFile.Write(path, png);
    }

    private static unsafe byte[] ReadBack(Texture2D texture, int size)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // Render targets come back bottom row first.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[size * size * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
