namespace SiteTour.Platform.Animation;

/// <summary>The running state of one layer of one animator: its state, a blend into the next, a requested Play.</summary>
internal sealed class LayerPlayback(AnimatorLayer layer, int index)
{
    public AnimatorLayer Layer { get; } = layer;

    public int Index { get; } = index;

    /// <summary>The state the layer is in; during a blend, the one being left. Null before the first advance.</summary>
    public StatePlayback? Current;

    /// <summary>The state being blended in, or null.</summary>
    public StatePlayback? Next;

    public float BlendElapsed;
    public float BlendDuration;

    /// <summary>A state asked for by Play, entered at the layer's next advance.</summary>
    public AnimatorState? Pending;

    public float BlendWeight => BlendDuration > 0f ? System.Math.Clamp(BlendElapsed / BlendDuration, 0f, 1f) : 1f;
}
