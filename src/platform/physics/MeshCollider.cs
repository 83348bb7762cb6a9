using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Triangles of a mesh, double-sided, placed by the object's transform. Without an authored
/// <see cref="mesh"/> it takes the meshes drawn by the <see cref="MeshRenderer"/> on the same object
/// (a model node's primitives). Trigger overlaps with other meshes are not detected.
/// </summary>
public sealed class MeshCollider : TriangleCollider
{
    /// <summary>The mesh to collide with; when null, the meshes drawn by the object's renderer.</summary>
    public Mesh? mesh;

    private Mesh[] _meshes = Array.Empty<Mesh>();
    private MeshBvh[] _bvhs = Array.Empty<MeshBvh>();

    /// <summary>The triangle indices of the current meshes, rebuilt when the meshes or their data change.</summary>
    internal MeshBvh[] Bvhs
    {
        get
        {
            if (mesh != null)
            {
                // The common case of one authored mesh, checked without making a list for it.
                if (_meshes.Length != 1 || !ReferenceEquals(_meshes[0], mesh) || !Matches(_meshes))
                {
                    _meshes = [mesh];
                    _bvhs = _meshes.Where(m => m.TriangleCount > 0).Select(Physics.BvhFor).ToArray();
                }
                return _bvhs;
            }
            // With no renderer the list is empty, and the collider then has no triangles to hit.
            IReadOnlyList<Mesh> meshes = SceneObject.GetComponent<MeshRenderer>()?.Meshes ?? Array.Empty<Mesh>();
            if (!Matches(meshes))
            {
                _meshes = meshes.ToArray();
                _bvhs = _meshes.Where(m => m.TriangleCount > 0).Select(Physics.BvhFor).ToArray();
            }
            return _bvhs;
        }
    }

    /// <summary>
    /// Compares meshes by reference and in order, then checks each hierarchy's version against its
    /// mesh, which catches geometry edited in place.
    /// </summary>
    private bool Matches(IReadOnlyList<Mesh> meshes)
    {
        if (meshes.Count != _meshes.Length) return false;
        for (int i = 0; i < meshes.Count; i++)
            if (!ReferenceEquals(meshes[i], _meshes[i])) return false;
        foreach (var bvh in _bvhs)
            if (bvh.Version != bvh.Mesh.Version) return false;
        return true;
    }

    internal override Bounds WorldBounds
    {
        get
        {
            var bvhs = Bvhs;
            // Without triangles the bounds shrink to a point at the object's position.
            if (bvhs.Length == 0) return new Bounds(Transform.Position, Transform.Position);
            var b = bvhs[0].Bounds;
            // Merging in mesh space works because the meshes share one world matrix.
            for (int i = 1; i < bvhs.Length; i++) b = b.Encapsulate(bvhs[i].Bounds);
            return b.Transformed(WorldMatrix);
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = InverseWorld;
        var o = Vector3.Transform(origin, inv);
        // Left unnormalised so that t stays a world distance. At scale 2 a unit direction becomes
        // 0.5 long; a triangle 10 away in the world is 5 away here, and 5 / 0.5 gives 10 again.
        var d = Vector3.TransformNormal(dir, inv);
        float best = maxDistance;
        bool hit = false;
        foreach (var bvh in Bvhs)
        {
            // Passing the best distance so far lets each hierarchy cull whatever lies beyond the
            // hit already found.
            if (!bvh.Raycast(o, d, best, out float t, out int tri) || t > best) continue;
            best = t;
            normal = NormalToWorld(bvh.FaceNormal(tri));
            hit = true;
        }
        if (!hit) return false;
        distance = best;
        // Triangles are double-sided, so the normal is turned to face against the ray whatever the
        // winding.
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        return true;
    }

    private protected override List<(Vector3 A, Vector3 B, Vector3 C)> TrianglesNear(Bounds worldBox)
    {
        var m = WorldMatrix;
        var local = worldBox.Transformed(InverseWorld);
        Near.Clear();
        foreach (var bvh in Bvhs) AddNear(bvh, local, m);
        return Near;
    }
}
