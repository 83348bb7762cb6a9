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
/// switched back on after; the capture camera borrows the main camera's sky and clipping distances.
/// </summary>
public static class PanoramaCapture
{
    public const int Width = 4096;
    public const int Height = 2048;
    public const int FaceSize = 1024;

    /// <summary>RGBA pixels, top row first.</summary>
    internal static byte[] Capture(Engine engine, SceneDrawer scene, Vector3 at, int width = Width, int height = Height, int faceSize = FaceSize)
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
            for (int i = 0; i < faces.Length; i++)
            {
                rig.Transform.Rotation = Equirectangular.FaceRotation(i);
                engine.Render.UpdateVisibility();
                scene.DrawShadows(engine);
                Raylib.BeginTextureMode(target);
                scene.Draw(engine, faceSize, faceSize);
                Raylib.EndTextureMode();
                faces[i] = ReadBack(target.Texture, faceSize);
            }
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
