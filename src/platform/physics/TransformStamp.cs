using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Remembers the parent chain of a transform and each link's version, so a cached world placement can be
/// reused until any transform up the chain changes or the chain itself changes.
/// </summary>
internal sealed class TransformStamp
{
    private Transform[] _chain = new Transform[4];
    private int[] _versions = new int[4];
    private int _count = -1;

    public bool IsCurrent(Transform t)
    {
        int i = 0;
        for (var p = t; p != null; p = p.Parent, i++)
            if (i >= _count || !ReferenceEquals(_chain[i], p) || _versions[i] != p.Version) return false;
        return i == _count;
    }

    public void Capture(Transform t)
    {
        int i = 0;
        for (var p = t; p != null; p = p.Parent, i++)
        {
            if (i == _chain.Length)
            {
                Array.Resize(ref _chain, i * 2);
                Array.Resize(ref _versions, i * 2);
            }
            _chain[i] = p;
            _versions[i] = p.Version;
        }
        _count = i;
    }

    public void Invalidate() => _count = -1;
}
