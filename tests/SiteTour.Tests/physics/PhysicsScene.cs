/*
 * Sets up engines, colliders and code-made meshes for physics tests, so that a test states little
 * more than sizes and places. NewEngine comes first and its caller disposes the engine; Box and
 * MeshObject then add objects to it, and Grid makes a mesh that MeshObject can take. Recorder
 * turns physics callbacks into log lines, which tests read back from engine.Log.Lines.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Physics;

/// <summary>Builders for small physics scenes: an engine with a captured log, boxes, meshes made in code.</summary>
internal static class PhysicsScene
{
    public static Engine NewEngine() => new(new EngineLog(capture: true));

    public static BoxCollider Box(Engine engine, string name, Vector3 position, Vector3 size, Vector3? euler = null, string tag = "Untagged")
    {
        var o = engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.EulerAngles = e;
        var box = o.AddComponent<BoxCollider>();
        // Size goes on the collider and the scale is left alone, so a caller can still scale the
        // box on top.
        box.size = size;
        return box;
    }

    /// <summary>A flat grid of n × n quads centred on the origin in the x–z plane, <paramref name="extent"/> wide.</summary>
    public static Mesh Grid(int n, float extent, Func<float, float, float>? height = null)
    {
        var positions = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                // n has to be at least 1, as it divides here. With n = 4 and an extent of 4 the
                // lines fall on -2, -1, 0, 1 and 2.
                float px = -extent / 2 + extent * x / n, pz = -extent / 2 + extent * z / n;
                positions[z * (n + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        var indices = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                // Wound so that both triangles face +y: with n = 4 the first quad gives 0, 5, 1
                // and 1, 5, 6. Swapping two indices of a triangle would turn its normal down.
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        return new Mesh { Positions = positions, Indices = indices.ToArray() };
    }

    public static MeshCollider MeshObject(Engine engine, string name, Mesh mesh, Vector3 position = default)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<MeshCollider>();
        c.mesh = mesh;
        return c;
    }

    /// <summary>Records the moments it hears as log lines "name: Moment other".</summary>
    public sealed class Recorder : Behaviour
    {
        protected internal override void OnTriggerEnter(Component other) => Log($"{Name}: enter {other.Name}");
        protected internal override void OnTriggerLeave(Component other) => Log($"{Name}: leave {other.Name}");
        protected internal override void OnTapped() => Log($"{Name}: tapped");
        protected internal override void OnTapDrag() => Log($"{Name}: drag");
        protected internal override void OnTapReleased() => Log($"{Name}: released");
        protected internal override void OnControllerHit(ControllerHitInfo hit) => Log($"{Name}: hit {hit.Collider.Name}");
    }
}
