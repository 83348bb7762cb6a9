using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan.Import;

/// <summary>What a build made, for the import command's summary.</summary>
public sealed record ScanBuildSummary(int Clusters, int Groups, int Levels, int TopTriangles, long Bytes, int TextureSide = 0);

/// <summary>
/// Turns a scan into a multiresolution model: the triangles, sorted along a space-filling curve, are cut into
/// clusters of about a thousand; then, level by level, runs of neighbouring clusters are grouped, each group is
/// simplified to half its triangles with the group's outer edge locked (so it still meets its neighbours
/// vertex for vertex at every level) and cut into clusters of the next level. Groups are simplified in
/// parallel. A level is written as soon as its groups are known, so memory holds the source's vertices, one
/// level's index lists and a batch of encoded clusters, never the whole hierarchy.
/// </summary>
public sealed class ScanBuilder(MeshOptimizer optimizer)
{
    public const int ClusterTriangles = 1024;
    // Sixteen clusters a group: a wider group keeps less of its surface locked along its edge, so the same error
    // costs fewer triangles (on the 20 M relief the view that drew 246,000 triangles with groups of four draws
    // 46,000 with sixteen, looking the same).
    private const int GroupClusters = 16;
    private const int MaxGroupClusters = 128;
    private const int MaxLevels = 40;
    private const int WriteBatch = 2048;
    /// <summary>Eighths of a group's triangles the simplifier is asked to keep: half first, gentler where that overlaps.</summary>
    private static readonly int[] ReductionSteps = [4, 6, 7];

    internal sealed class BuildCluster(ArraySegment<uint> indices, int source, float error)
    {
        public ArraySegment<uint> Indices { get; } = indices;
        public int Source { get; } = source;
        public float Error { get; } = error;
        public int TriangleCount => Indices.Count / 3;
    }

    // For a textured scan, per vertex the first vertex at its position (set with the first clusters, read by the groups' simplification).
    private uint[]? _positionOf;

    /// <summary>A group's simplified outputs; <see cref="Fins"/>, of a textured scan, its triangles standing along its locked edge.</summary>
    private sealed record GroupResult(List<ArraySegment<uint>> Outputs, float Error, Vector3 Center, float Radius, List<(uint, uint, uint)>? Fins);

    /// <summary>
    /// Builds the hierarchy of an engine-space mesh into <paramref name="writer"/>; <paramref name="progress"/> hears
    /// the stage and the share done. The mesh's triangles are taken: its index list is left empty.
    /// </summary>
    public ScanBuildSummary Build(SourceMesh mesh, ScanFileWriter writer, Action<string, double>? progress = null)
    {
        // The levels together hold about twice the source's triangles.
        _work = System.Math.Max(1, mesh.TriangleCount * 2.0);
        _done = 0;
        var clusters = FirstClusters(mesh, progress);
        var (_, level, topTriangles) = Levels(mesh, clusters, 0, null, writer, progress);
        progress?.Invoke("done", 1);
        return new ScanBuildSummary(writer.ClusterCount, writer.GroupCount, level + 1, topTriangles, writer.BytesWritten);
    }

    /// <summary>Share of the work done, for a build run over parts: the triangles counted by <see cref="Levels"/> out of <paramref name="total"/>.</summary>
    internal void StartWork(long total)
    {
        _work = System.Math.Max(1, total * 2.0);
        _done = 0;
    }

    private double _work = 1, _done;

    /// <summary>The mesh's triangles, sorted along a space-filling curve, cut into level-0 clusters. The mesh's index list is taken.</summary>
    internal List<BuildCluster> FirstClusters(SourceMesh mesh, Action<string, double>? progress)
    {
        long total = mesh.TriangleCount;
        progress?.Invoke("sorting", System.Math.Min(0.99, _done / _work));
        var sorted = new uint[mesh.Indices.Length];
        optimizer.SpatialSortTriangles(sorted, mesh.Indices, mesh.Indices.Length, mesh.Positions, mesh.VertexCount);
        // The builder takes the triangles over: the source's own list goes now, and the sorted one with the
        // first level, so the biggest arrays are not held for the whole build.
        mesh.Indices = Array.Empty<uint>();

        var clusters = new List<BuildCluster>();
        int chunks = (int)((total + ClusterTriangles - 1) / ClusterTriangles);
        for (int i = 0; i < chunks; i++)
        {
            int first = (int)(total * i / chunks), last = (int)(total * (i + 1) / chunks);
            clusters.Add(new BuildCluster(new ArraySegment<uint>(sorted, first * 3, (last - first) * 3), -1, 0f));
        }
        _positionOf = mesh.HasTexture ? mesh.PositionOf ?? PositionOf(mesh.Positions, mesh.VertexCount) : null;
        return clusters;
    }

    /// <summary>
    /// Builds levels up from <paramref name="clusters"/> (of level <paramref name="level"/>, indices into the mesh's
    /// vertices). With no <paramref name="levels"/> it runs until one level is left and writes that as the roots;
    /// with a count it runs exactly that many, passing a cluster that no longer shrinks on unchanged as a group
    /// of its own, and hands back the clusters of the level reached unwritten, so that parts built apart reach
    /// the same level and can be grouped together from there.
    /// </summary>
    internal (List<BuildCluster> Top, int Level, int TopTriangles) Levels(SourceMesh mesh, List<BuildCluster> clusters, int level, int? levels,
        ScanFileWriter writer, Action<string, double>? progress)
    {
        var positions = mesh.Positions;
        int vertexCount = mesh.VertexCount;
        int stop = levels is { } n ? level + n : int.MaxValue;
        while (level < stop)
        {
            int groupClusters = GroupClusters;
            GroupResult[]? results = null;
            List<int[]>? groups = null;
            long before = clusters.Sum(c => (long)c.TriangleCount);
            while (clusters.Count > 1 && level < MaxLevels - 1 && groupClusters <= MaxGroupClusters)
            {
                progress?.Invoke($"level {level + 1}", System.Math.Min(0.99, _done / _work));
                groups = ClusterGrouping.Group(clusters.Select(c => c.Indices).ToList(), vertexCount, groupClusters, _positionOf);
                results = SimplifyGroups(clusters, groups, positions);
                if (_positionOf != null) SimplifyClashingGroupsAgain(clusters, groups, results, positions);
                long after = results.Sum(r => r.Outputs.Sum(o => (long)o.Count / 3));
                // A level that hardly shrinks is a sign that locked edges dominate: wider groups free more of them.
                if (after <= before * 0.9) break;
                results = null;
                groupClusters *= 2;
            }
            if (results == null && levels == null)
            {
                WriteClusters(writer, clusters, level, _ => -1, mesh, optimizer);
                return ([], level, (int)before);
            }
            if (results == null)
            {
                groups = Enumerable.Range(0, clusters.Count).Select(c => new[] { c }).ToList();
                results = clusters.Select(c => PassOn(c, positions)).ToArray();
            }
            var groupIds = new int[results.Length];
            for (int g = 0; g < results.Length; g++) groupIds[g] = writer.AddGroup(level, results[g].Error, results[g].Center, results[g].Radius);
            // Members of a group are written one after another, so a group is read in one go.
            var ordered = new List<BuildCluster>(clusters.Count);
            var groupOf = new List<int>(clusters.Count);
            for (int g = 0; g < groups!.Count; g++)
                foreach (int c in groups[g])
                {
                    ordered.Add(clusters[c]);
                    groupOf.Add(groupIds[g]);
                }
            WriteClusters(writer, ordered, level, i => groupOf[i], mesh, optimizer);
            _done += before;
            var next = new List<BuildCluster>();
            for (int g = 0; g < results.Length; g++)
                foreach (var output in results[g].Outputs)
                    next.Add(new BuildCluster(output, groupIds[g], results[g].Error));
            clusters = next;
            level++;
        }
        return (clusters, level, (int)clusters.Sum(c => (long)c.TriangleCount));
    }

    /// <summary>A cluster as a group of its own whose one output is itself: the next level holds it unchanged, at the same error.</summary>
    private static GroupResult PassOn(BuildCluster cluster, float[] positions)
    {
        var points = cluster.Indices.Select(v => new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2])).ToArray();
        var center = Bounds.FromPoints(points).Center;
        float radius = points.Max(p => Vector3.Distance(center, p));
        return new GroupResult([cluster.Indices], cluster.Error, center, radius, null);
    }

    private GroupResult[] SimplifyGroups(List<BuildCluster> clusters, List<int[]> groups, float[] positions)
    {
        var results = new GroupResult[groups.Count];
        // One set of working arrays a thread: a group's are large enough to be collected only rarely, and a
        // level of fresh ones each time left gigabytes of them to the collector at 20 M triangles.
        Parallel.For(0, groups.Count, () => new GroupScratch(), (g, _, scratch) =>
        {
            results[g] = SimplifyGroup(groups[g].Select(c => clusters[c]).ToArray(), positions, scratch);
            return scratch;
        }, _ => { });
        return results;
    }

    /// <summary>The working arrays of one group's simplification, grown as needed and kept for the next group.</summary>
    private sealed class GroupScratch
    {
        public readonly Dictionary<uint, uint> ToLocal = new();
        public readonly List<uint> ToGlobal = new();
        public uint[] Local = [];
        public float[] Positions = [];
        public uint[] Simplified = [];
        public uint[] Order = [];
        public readonly HashSet<(uint, uint)> Edges = new();
        public readonly HashSet<uint> EdgeVertices = new();

        public static T[] Room<T>(ref T[] array, int length)
        {
            if (array.Length < length) array = new T[System.Math.Max(length, array.Length * 2)];
            return array;
        }
    }

    /// <summary>
    /// Two neighbouring groups of a textured scan can each fill the gap between a long side and their shared
    /// straight seam with the same thin fins, one the other way round: each group alone is closed, but drawn
    /// side by side the fins' edges have four triangles. One group of each such pair is simplified again allowing no fin.
    /// </summary>
    private void SimplifyClashingGroupsAgain(List<BuildCluster> clusters, List<int[]> groups, GroupResult[] results, float[] positions)
    {
        var fins = new Dictionary<(uint, uint, uint), (int Group, bool Even)>();
        var clashing = new HashSet<int>();
        for (int g = 0; g < results.Length; g++)
            foreach (var (a, b, c) in results[g].Fins ?? [])
            {
                var key = FoldRemoval.Sorted(_positionOf![a], _positionOf[b], _positionOf[c], out bool even);
                // Either group of the pair without its fins ends the clash: the other's fins then meet plain edges.
                if (fins.TryGetValue(key, out var other) && other.Group != g && other.Even != even && !clashing.Contains(other.Group))
                    clashing.Add(g);
                else fins.TryAdd(key, (g, even));
            }
        if (clashing.Count == 0) return;
        var again = clashing.ToArray();
        Parallel.For(0, again.Length, () => new GroupScratch(), (i, _, scratch) =>
        {
            int g = again[i];
            results[g] = SimplifyGroup(groups[g].Select(c => clusters[c]).ToArray(), positions, scratch, allowFins: false);
            return scratch;
        }, _ => { });
    }

    private GroupResult SimplifyGroup(BuildCluster[] members, float[] positions, GroupScratch scratch, bool allowFins = true)
    {
        int indexCount = 0;
        float memberError = 0f;
        foreach (var c in members)
        {
            indexCount += c.Indices.Count;
            memberError = System.Math.Max(memberError, c.Error);
        }

        // The group in a vertex space of its own: the library's work then scales with the group, not the scan.
        var toLocal = scratch.ToLocal;
        var toGlobal = scratch.ToGlobal;
        toLocal.Clear();
        toGlobal.Clear();
        var local = GroupScratch.Room(ref scratch.Local, indexCount);
        int at = 0;
        foreach (var c in members)
            foreach (uint v in c.Indices)
            {
                if (!toLocal.TryGetValue(v, out uint l))
                {
                    l = (uint)toGlobal.Count;
                    toLocal[v] = l;
                    toGlobal.Add(v);
                }
                local[at++] = l;
            }
        int vertices = toGlobal.Count;
        var localPositions = GroupScratch.Room(ref scratch.Positions, vertices * 3);
        for (int i = 0; i < vertices; i++)
        {
            uint v = toGlobal[i];
            localPositions[i * 3] = positions[v * 3];
            localPositions[i * 3 + 1] = positions[v * 3 + 1];
            localPositions[i * 3 + 2] = positions[v * 3 + 2];
        }
        // The sphere around the group's own surface (members and outputs cover the same): the selection's
        // walk from the top keeps levels consistent, so the sphere need not hold the members' spheres, and a
        // tight one lets a camera close to the surface draw coarser levels farther off.
        var points = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector3>(localPositions.AsSpan(0, vertices * 3));
        var center = Bounds.FromPoints(points).Center;
        float radius = 0f;
        foreach (var point in points) radius = System.Math.Max(radius, Vector3.Distance(center, point));
        var simplified = GroupScratch.Room(ref scratch.Simplified, indexCount);
        // A textured scan's vertices along the picture's seams share positions: the simplifier reads them as
        // seams and moves both sides together; folds and overlaps across a seam are found by position.
        var positionOf = _positionOf != null ? PositionOf(localPositions, vertices) : null;
        // Always half, whatever error that costs: capping the error per step keeps each step's error small while
        // the steps add up unseen, and the coarse levels then claim an accuracy they do not have. Where that
        // leaves triangles overlapping (rare, along a straight seam), a gentler step is tried, and at last the
        // group is kept as it is: its level then costs more triangles but stays one surface.
        // Fins along a locked edge were seen only where seams run along it; a scan without a picture skips them.
        var facing = positionOf != null ? EdgeCheck.EdgeOf(local, indexCount, localPositions, positionOf, scratch.Edges, scratch.EdgeVertices) : Vector3.Zero;
        int kept = 0;
        float error = memberError;
        bool clean = false;
        foreach (int share in ReductionSteps)
        {
            int target = indexCount / 3 * share / 8 * 3;
            kept = optimizer.Simplify(simplified, local, indexCount, localPositions, vertices, target, 1f, MeshOptimizer.LockBorder, out float relative);
            // Never below a member's error, so errors grow towards the top and a coarser level never looks finer.
            error = System.Math.Max(memberError, relative * optimizer.SimplifyScale(localPositions, vertices));
            kept = FoldRemoval.Remove(simplified, kept);
            if (positionOf != null) kept = FoldRemoval.Remove(simplified, kept, positionOf);
            SliverFlip.Flip(simplified, kept, localPositions);
            clean = EdgeCheck.EachEdgeOnceEachWay(simplified, kept, positionOf, scratch.Edges)
                && (allowFins || !EdgeCheck.HasFin(simplified, kept, localPositions, positionOf, scratch.EdgeVertices, facing));
            if (clean) break;
        }
        if (!clean)
        {
            Array.Copy(local, simplified, indexCount);
            // Members from two groups may bring the same fin both ways round: together they cancel.
            kept = FoldRemoval.Remove(simplified, indexCount, positionOf);
            error = memberError;
        }

        int triangles = kept / 3;
        int parts = System.Math.Max(1, (triangles + ClusterTriangles - 1) / ClusterTriangles);
        var order = simplified;
        if (parts > 1)
        {
            order = GroupScratch.Room(ref scratch.Order, kept);
            optimizer.SpatialSortTriangles(order, simplified, kept, localPositions, vertices);
        }
        var outputs = new List<ArraySegment<uint>>(parts);
        var global = new uint[kept];
        for (int i = 0; i < kept; i++) global[i] = toGlobal[(int)order[i]];
        for (int p = 0; p < parts && triangles > 0; p++)
        {
            int a = triangles * p / parts, b = triangles * (p + 1) / parts;
            outputs.Add(new ArraySegment<uint>(global, a * 3, (b - a) * 3));
        }
        List<(uint, uint, uint)>? fins = null;
        for (int t = 0; allowFins && t + 2 < kept; t += 3)
            if (EdgeCheck.IsFin(simplified, t, localPositions, positionOf, scratch.EdgeVertices, facing))
                (fins ??= new()).Add((toGlobal[(int)simplified[t]], toGlobal[(int)simplified[t + 1]], toGlobal[(int)simplified[t + 2]]));
        return new GroupResult(outputs, error, center, radius, fins);
    }

    /// <summary>For each vertex the first vertex at the same position.</summary>
    private static uint[] PositionOf(float[] positions, int count)
    {
        var first = new Dictionary<Vector3, uint>(count);
        var map = new uint[count];
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
            if (!first.TryGetValue(p, out uint f)) first[p] = f = (uint)i;
            map[i] = f;
        }
        return map;
    }

    /// <summary>Encodes clusters in parallel, a batch at a time, and appends them in order.</summary>
    private static void WriteClusters(ScanFileWriter writer, List<BuildCluster> clusters, int level, Func<int, int> groupOf, SourceMesh mesh, MeshOptimizer optimizer)
    {
        for (int start = 0; start < clusters.Count; start += WriteBatch)
        {
            int count = System.Math.Min(WriteBatch, clusters.Count - start);
            var encoded = new (byte[] Data, int Vertices, Bounds Box)[count];
            Parallel.For(0, count, i => encoded[i] = Encode(clusters[start + i].Indices, mesh, optimizer));
            for (int i = 0; i < count; i++)
            {
                var c = clusters[start + i];
                writer.AddCluster(level, groupOf(start + i), c.Source, encoded[i].Data, encoded[i].Vertices, c.TriangleCount, encoded[i].Box);
            }
        }
    }

    private static (byte[], int, Bounds) Encode(ArraySegment<uint> indices, SourceMesh mesh, MeshOptimizer optimizer)
    {
        var toLocal = new Dictionary<uint, uint>();
        var order = new List<uint>();
        var first = new uint[indices.Count];
        for (int i = 0; i < indices.Count; i++)
        {
            uint v = indices[i];
            if (!toLocal.TryGetValue(v, out uint l))
            {
                l = (uint)order.Count;
                toLocal[v] = l;
                order.Add(v);
            }
            first[i] = l;
        }
        // Triangles in the order the GPU's vertex cache likes: fewer vertices shaded per triangle drawn.
        var cached = new uint[first.Length];
        optimizer.OptimizeVertexCache(cached, first, first.Length, order.Count);
        var local = new ushort[cached.Length];
        for (int i = 0; i < cached.Length; i++) local[i] = (ushort)cached[i];
        int n = order.Count;
        var p = new float[n * 3];
        var nrm = new float[n * 3];
        var col = mesh.HasColors ? new byte[n * 4] : Array.Empty<byte>();
        var uv = mesh.HasTexture ? new float[n * 2] : Array.Empty<float>();
        var box = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (int i = 0; i < n; i++)
        {
            int v = (int)order[i];
            for (int k = 0; k < 3; k++)
            {
                p[i * 3 + k] = mesh.Positions[v * 3 + k];
                nrm[i * 3 + k] = mesh.Normals[v * 3 + k];
            }
            box = box.Encapsulate(new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]));
            if (col.Length > 0) mesh.Colors.AsSpan(v * 4, 4).CopyTo(col.AsSpan(i * 4));
            if (uv.Length > 0) mesh.UVs.AsSpan(v * 2, 2).CopyTo(uv.AsSpan(i * 2));
        }
        return (ScanFileWriter.EncodeCluster(p, nrm, col, uv, local), n, box);
    }
}
