namespace SiteTour.Platform.Render;

/// <summary>
/// Textures to be put on the GPU before they are first drawn, so a big picture can arrive over several
/// frames instead of stalling one: whoever will draw a texture asks for it here and swaps it in once
/// <see cref="IsDone"/>; the backend takes a bounded number of bytes of <see cref="Pending"/> a frame and
/// reports each one finished. A texture withdrawn before it is done is dropped by the backend.
/// </summary>
public sealed class TextureUploads
{
    private readonly List<Texture> _pending = new();
    private readonly HashSet<Texture> _done = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures asked for and not yet on the GPU, oldest first.</summary>
    public IReadOnlyList<Texture> Pending => _pending;

    public void Request(Texture texture)
    {
        if (!_done.Contains(texture) && !_pending.Contains(texture)) _pending.Add(texture);
    }

    /// <summary>True once the backend has the whole texture on the GPU (drawing it then uploads nothing).</summary>
    public bool IsDone(Texture texture) => _done.Contains(texture);

    /// <summary>Forgets a texture: no longer wanted, or swapped in and so no longer waited for.</summary>
    public void Withdraw(Texture texture)
    {
        _pending.Remove(texture);
        _done.Remove(texture);
    }

    /// <summary>The backend's report that a pending texture is on the GPU.</summary>
    public void Complete(Texture texture)
    {
        if (_pending.Remove(texture)) _done.Add(texture);
    }
}
