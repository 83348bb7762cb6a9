using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Bounding-volume hierarchy over a mesh's triangles in the mesh's own space, built once per mesh
/// version. Queries come in local space: callers move the ray (or box) into the mesh instead of moving
/// the triangles out.
/// </summary>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 256;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>For a leaf the first triangle, otherwise the right child (the left child follows the node).</summary>
        public int Start;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    // Triangles in leaf order: first corner and two edges, and the triangle's index in the mesh.
    private readonly Vector3[] _v0;
    private readonly Vector3[] _e1;
    private readonly Vector3[] _e2;
    private readonly int[] _source;
    private Node[] _nodes;
    private int _nodeCount;

    public int Version { get; }

    public Mesh Mesh { get; }

    public int TriangleCount => _source.Length;

    public MeshBvh(Mesh mesh)
    {
        Version = mesh.Version;
        Mesh = mesh;
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        int n = idx.Length / 3;
        var centroids = new Vector3[n];
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            var a = pos[idx[3 * i]];
            var b = pos[idx[3 * i + 1]];
            var c = pos[idx[3 * i + 2]];
            mins[i] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (a + b + c) / 3f;
            order[i] = i;
        }
        _nodes = new Node[System.Math.Max(1, 2 * n / LeafSize + 2)];
        if (n > 0) Build(order, 0, n, centroids, mins, maxs);
        else _nodes[_nodeCount++] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, Start = 0, Count = 0 };
        _v0 = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        _source = order;
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            var a = pos[idx[3 * t]];
            _v0[i] = a;
            _e1[i] = pos[idx[3 * t + 1]] - a;
            _e2[i] = pos[idx[3 * t + 2]] - a;
        }
    }

    private int Build(int[] order, int start, int count, Vector3[] centroids, Vector3[] mins, Vector3[] maxs)
    {
        int nodeIndex = _nodeCount++;
        if (nodeIndex >= _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cMin = min;
        var cMax = max;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, mins[t]);
            max = Vector3.Max(max, maxs[t]);
            cMin = Vector3.Min(cMin, centroids[t]);
            cMax = Vector3.Max(cMax, centroids[t]);
        }
        if (count <= LeafSize)
        {
            _nodes[nodeIndex] = new Node { Min = min, Max = max, Start = start, Count = count };
            return nodeIndex;
        }
        // Split at the middle of the centroids' widest axis; fall back to halving the list when all land on one side.
        var extent = cMax - cMin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = Component(cMin, axis) + Component(extent, axis) * 0.5f;
        int mid = start;
        for (int i = start; i < start + count; i++)
        {
            if (Component(centroids[order[i]], axis) < split)
            {
                (order[i], order[mid]) = (order[mid], order[i]);
                mid++;
            }
        }
        if (mid == start || mid == start + count)
        {
            var keys = new float[count];
            for (int i = 0; i < count; i++) keys[i] = Component(centroids[order[start + i]], axis);
            Array.Sort(keys, order, start, count);
            mid = start + count / 2;
        }
        Build(order, start, mid - start, centroids, mins, maxs);
        int right = Build(order, mid, start + count - mid, centroids, mins, maxs);
        _nodes[nodeIndex] = new Node { Min = min, Max = max, Start = right, Count = 0 };
        return nodeIndex;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public Bounds Bounds => new(_nodes[0].Min, _nodes[0].Max);

    /// <summary>Nearest triangle along a local-space ray (direction of any length) up to maxT in units of the direction.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float t, out int triangle)
    {
        t = maxT;
        triangle = -1;
        if (_source.Length == 0) return false;
        var inv = Geometry.SafeInverse(dir);
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref _nodes[ni];
            if (!Geometry.RayBox(origin, inv, node.Min, node.Max, out float enter, out _) || enter > t) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (Geometry.RayTriangle(origin, dir, _v0[i], _e1[i], _e2[i], out float ti) && ti < t)
                    {
                        t = ti;
                        triangle = i;
                    }
                }
                continue;
            }
            int left = ni + 1;
            int right = node.Start;
            // Visit the nearer child first so the far one is often culled by the hit found meanwhile.
            bool leftHit = Geometry.RayBox(origin, inv, _nodes[left].Min, _nodes[left].Max, out float tl, out _);
            bool rightHit = Geometry.RayBox(origin, inv, _nodes[right].Min, _nodes[right].Max, out float tr, out _);
            if (sp + 2 > stack.Length) continue;
            if (leftHit && rightHit)
            {
                if (tl <= tr) { stack[sp++] = right; stack[sp++] = left; }
                else { stack[sp++] = left; stack[sp++] = right; }
            }
            else if (leftHit) stack[sp++] = left;
            else if (rightHit) stack[sp++] = right;
        }
        return triangle >= 0;
    }

    /// <summary>Leaf-order indices of triangles whose bounds overlap a local-space box.</summary>
    public void Overlapping(Bounds box, List<int> result)
    {
        if (_source.Length == 0) return;
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref _nodes[ni];
            if (node.Max.X < box.Min.X || node.Min.X > box.Max.X || node.Max.Y < box.Min.Y || node.Min.Y > box.Max.Y || node.Max.Z < box.Min.Z || node.Min.Z > box.Max.Z) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) result.Add(i);
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            stack[sp++] = node.Start;
            stack[sp++] = ni + 1;
        }
    }

    /// <summary>The corners of a triangle by leaf-order index, in local space.</summary>
    public void Triangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _v0[i];
        b = a + _e1[i];
        c = a + _e2[i];
    }

    public Vector3 FaceNormal(int i) => Geometry.SafeNormalize(Vector3.Cross(_e1[i], _e2[i]), Vector3.UnitY);
}
