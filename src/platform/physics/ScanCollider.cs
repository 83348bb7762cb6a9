/*
 * Answers ray and near-triangle queries against a scan by walking a tree of cluster boxes and then
 * a triangle index for each cluster reached. Each query reads File first, which keeps the tree and
 * the cache in step with the model, and then works in the model's own space. BvhOf supplies a
 * cluster's index from the cache or reads it from the file. The inherited sphere, capsule and box
 * tests arrive through TrianglesNear. Queries share the stack, the lists and the cache, so two
 * must not run at once.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;

namespace SiteTour.Platform.Physics;

/// <summary>
/// The full-resolution surface of a multiresolution model as a solid, whatever level is drawn: a box tree
/// over the finest clusters finds the few a query can touch, and only those are read from the model file
/// and indexed, keeping the most recently used <see cref="CachedClusters"/>. So a tap or a walker's step
/// costs a read of a few clusters, never the whole scan in memory.
/// </summary>
public sealed class ScanCollider : TriangleCollider
{
    /// <summary>Indexed clusters kept for the next queries (each about a thousand triangles).</summary>
    public const int CachedClusters = 512;

    private readonly List<int> _candidates = new();
    /// <summary>
    /// Keyed by cluster index in the current file; Used is the value of _queries when the entry
    /// last served a query.
    /// </summary>
    private readonly Dictionary<int, (MeshBvh Bvh, long Used)> _cache = new();
    private int[] _stack = new int[64];
    private ClusterTree? _tree;
    private ScanFile? _file;
    private long _queries;

    /// <summary>
    /// Reading this has a side effect: when the view's model has another file, or none, the tree is
    /// replaced and the cache emptied, because cluster indices mean nothing in a different file.
    /// Read it before touching _tree or calling BvhOf.
    /// </summary>
    private ScanFile? File
    {
        get
        {
            var model = SceneObject.GetComponent<ScanView>()?.Model;
            if (model?.File != _file)
            {
                _file = model?.File;
                _tree = _file != null ? ClusterTree.Build(_file) : null;
                _cache.Clear();
            }
            return _file;
        }
    }

    internal override Bounds WorldBounds =>
        File is { } file ? file.Bounds.Transformed(WorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (File == null || _tree == null) return false;
        var inv = InverseWorld;
        var o = Vector3.Transform(origin, inv);
        // The direction is deliberately left unnormalised, so t means the same in both spaces.
        // With the object scaled by 2, a unit direction becomes 0.5 long, and a surface 3 local
        // units away is met at t = 6, the world distance.
        var d = Vector3.TransformNormal(dir, inv);
        var inverse = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        bool hit = false;
        int top = 0;
        _stack[top++] = 0;
        _queries++;
        while (top > 0)
        {
            ref readonly var node = ref _tree.Nodes[_stack[--top]];
            // Tested again on leaving the stack, because a hit found since the node was pushed may
            // have brought best in front of it.
            if (!Slab(node.Min, node.Max, o, inverse, best, out _)) continue;
            if (node.Cluster >= 0)
            {
                var bvh = BvhOf(node.Cluster);
                if (bvh.Raycast(o, d, best, out float t, out int tri) && t <= best)
                {
                    best = t;
                    normal = NormalToWorld(bvh.FaceNormal(tri));
                    hit = true;
                }
                continue;
            }
            // The nearer child goes on the stack last, so it is tried first and its hit prunes the other.
            int a = node.Left, b = node.Right;
            bool ha = Slab(_tree.Nodes[a].Min, _tree.Nodes[a].Max, o, inverse, best, out float ta);
            bool hb = Slab(_tree.Nodes[b].Min, _tree.Nodes[b].Max, o, inverse, best, out float tb);
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            if (ha && hb)
            {
                _stack[top++] = ta <= tb ? b : a;
                _stack[top++] = ta <= tb ? a : b;
            }
            else if (ha) _stack[top++] = a;
            else if (hb) _stack[top++] = b;
        }
        if (!hit) return false;
        distance = best;
        // Triangles are hit from either side, so the normal is turned to face the ray.
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        return true;
    }

    /// <summary>
    /// The returned list is Near itself, refilled by the next call, so callers must finish with it
    /// first. Triangles are copied into it, so a cluster dropped from the cache midway through the
    /// loop does no harm.
    /// </summary>
    private protected override List<(Vector3 A, Vector3 B, Vector3 C)> TrianglesNear(Bounds worldBox)
    {
        Near.Clear();
        if (File == null || _tree == null) return Near;
        var m = WorldMatrix;
        var local = worldBox.Transformed(InverseWorld);
        _candidates.Clear();
        _tree.Overlapping(local, _candidates, ref _stack);
        _queries++;
        foreach (int cluster in _candidates) AddNear(BvhOf(cluster), local, m);
        return Near;
    }

    private MeshBvh BvhOf(int cluster)
    {
        if (_cache.TryGetValue(cluster, out var entry))
        {
            _cache[cluster] = (entry.Bvh, _queries);
            return entry.Bvh;
        }
        if (_cache.Count >= CachedClusters)
        {
            // A full cache gives up the entry with the lowest stamp: one last used by query 17
            // goes before one used by query 899. Clusters already used by the running query carry
            // the newest stamp, so they go last.
            int oldest = -1;
            long used = long.MaxValue;
            foreach (var (key, value) in _cache)
                if (value.Used < used) (oldest, used) = (key, value.Used);
            _cache.Remove(oldest);
        }
        var bvh = new MeshBvh(_file!.ReadClusters(cluster, 1)[0]);
        _cache[cluster] = (bvh, _queries);
        return bvh;
    }

    /// <summary>
    /// Intersects the ray's intervals on the three axes. A box from 2 to 5 along a unit ray gives
    /// entry 2; from an origin at 3 inside it, near is -1 and entry is clamped to 0. Boxes behind
    /// the origin or beyond maxT fail.
    /// </summary>
    private static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inverse, float maxT, out float entry)
    {
        var t1 = (min - o) * inverse;
        var t2 = (max - o) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN from 0 * infinity (a ray in a face's plane) counts as inside that slab.
        float near = MaxOf(lo), far = MinOf(hi);
        entry = System.Math.Max(near, 0f);
        return near <= far && far >= 0f && near <= maxT;
    }

    /// <summary>
    /// Math.Max passes NaN on, which would fail every comparison in Slab; the lowest float instead
    /// leaves the decision to the other axes.
    /// </summary>
    private static float MaxOf(Vector3 v) => System.Math.Max(float.IsNaN(v.X) ? float.MinValue : v.X, System.Math.Max(float.IsNaN(v.Y) ? float.MinValue : v.Y, float.IsNaN(v.Z) ? float.MinValue : v.Z));

    private static float MinOf(Vector3 v) => System.Math.Min(float.IsNaN(v.X) ? float.MaxValue : v.X, System.Math.Min(float.IsNaN(v.Y) ? float.MaxValue : v.Y, float.IsNaN(v.Z) ? float.MaxValue : v.Z));

    /// <summary>A binary tree over the finest clusters' boxes, split at the middle of the widest axis.</summary>
    private sealed class ClusterTree
    {
        public struct Node
        {
            public Vector3 Min, Max;
            /// <summary>
            /// Left and Right are indices into Nodes. Add marks a leaf by a Cluster of 0 or more
            /// and an inner node by -1.
            /// </summary>
            public int Left, Right, Cluster;
        }

        public Node[] Nodes = Array.Empty<Node>();
        private int _count;

        public static ClusterTree Build(ScanFile file)
        {
            var leaves = new List<int>();
            for (int i = 0; i < file.Clusters.Count; i++)
                if (file.Clusters[i].Level == 0) leaves.Add(i);
            // A tree with n leaves, each inner node having two children, takes 2n - 1 nodes (5
            // leaves, 9 nodes), so Add never has to grow the array.
            var tree = new ClusterTree { Nodes = new Node[System.Math.Max(1, leaves.Count * 2)] };
            var order = leaves.ToArray();
            if (order.Length == 0) tree.Nodes[0] = new Node { Min = Vector3.One, Max = -Vector3.One, Cluster = -1 };
            else tree.Add(file, order, 0, order.Length);
            return tree;
        }

        private int Add(ScanFile file, int[] order, int start, int count)
        {
            // The slot is taken before the recursion, which puts the root at index 0, where both
            // walks start; it is filled afterwards, once the children's indices are known.
            int index = _count++;
            var box = file.Clusters[order[start]].Box;
            for (int i = start + 1; i < start + count; i++) box = box.Encapsulate(file.Clusters[order[i]].Box);
            if (count == 1)
            {
                Nodes[index] = new Node { Min = box.Min, Max = box.Max, Cluster = order[start], Left = -1, Right = -1 };
                return index;
            }
            var size = box.Size;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            Array.Sort(order, start, count, Comparer<int>.Create((a, b) =>
                Component(file.Clusters[a].Box.Center, axis).CompareTo(Component(file.Clusters[b].Box.Center, axis))));
            // Halves the count, not the box: 5 clusters split into 2 and 3 however unevenly they
            // lie. This keeps the tree shallow and both sides non-empty, as Add needs at least one
            // cluster.
            int half = count / 2;
            int left = Add(file, order, start, half);
            int right = Add(file, order, start + half, count - half);
            Nodes[index] = new Node { Min = box.Min, Max = box.Max, Cluster = -1, Left = left, Right = right };
            return index;
        }

        private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        /// <summary>
        /// Appends without clearing, so the caller empties the list. Boxes that only touch count as
        /// overlapping. The stack is passed by ref so that a grown array stays with the collider.
        /// </summary>
        public void Overlapping(Bounds box, List<int> clusters, ref int[] stack)
        {
            int top = 0;
            stack[top++] = 0;
            while (top > 0)
            {
                ref readonly var node = ref Nodes[stack[--top]];
                if (node.Min.X > box.Max.X || node.Max.X < box.Min.X || node.Min.Y > box.Max.Y || node.Max.Y < box.Min.Y
                    || node.Min.Z > box.Max.Z || node.Max.Z < box.Min.Z) continue;
                if (node.Cluster >= 0)
                {
                    clusters.Add(node.Cluster);
                    continue;
                }
                if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[top++] = node.Left;
                stack[top++] = node.Right;
            }
        }
    }
}
