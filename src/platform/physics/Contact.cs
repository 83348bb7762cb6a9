using System.Numerics;

namespace SiteTour.Platform.Physics;

/// <summary>
/// A near or touching point between a query capsule (segment and radius) and a collider: the point on the
/// collider, the normal pointing from the collider towards the capsule, and the segment's distance from
/// the collider's surface (negative when the segment is inside a solid shape). <see cref="Edge"/> marks a
/// contact with an edge or corner of the shape rather than with a face.
/// </summary>
internal readonly record struct Contact(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, bool Edge = false);
