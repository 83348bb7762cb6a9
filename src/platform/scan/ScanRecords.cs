using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan;

/// <summary>
/// One cluster of a multiresolution model: about a thousand triangles of one level. <see cref="Group"/> is the
/// group it was simplified with to make the next level (-1 on the top level); <see cref="Source"/> the group
/// whose simplification made it (-1 on the full-resolution level). Its data lies at <see cref="DataOffset"/>.
/// </summary>
public readonly record struct ScanCluster(int Level, int Group, int Source, int VertexCount, int TriangleCount, long DataOffset, int DataLength, Bounds Box);

/// <summary>
/// Clusters of one level simplified together. Its members (contiguous cluster indices) and the coarser
/// clusters made from them (its outputs: the clusters whose source it is) cover the same surface with the
/// same edge, so either set can be drawn beside any neighbour. <see cref="Error"/> is the largest distance the outputs may lie from
/// the full-resolution surface, never less than any member's; the sphere holds the group's surface.
/// </summary>
public readonly record struct ScanGroup(int Level, float Error, Vector3 Center, float Radius, int FirstMember, int MemberCount);

/// <summary>One level of a model's texture pyramid: its size and where its RGBA8 pixels lie in the file.</summary>
public readonly record struct ScanTextureLevel(int Width, int Height, long DataOffset, long DataLength);
