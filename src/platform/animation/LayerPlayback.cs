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

    /// <summary>
    /// Seconds left of the blend from the values the animated objects had when the current state began
    /// (see <see cref="Animator.EnterBlendSeconds"/>); 0 when the state plays its clip as keyed.
    /// </summary>
    public float PresentBlendDuration;
    public float PresentBlendElapsed;

    /// <summary>A state asked for by Play, entered at the layer's next advance.</summary>
    public AnimatorState? Pending;

    /// <summary>0 at the start of the blend from the present values, 1 once the clip has taken over; eased at both ends.</summary>
    public float PresentBlendWeight
    {
        get
        {
            if (PresentBlendDuration <= 0f) return 1f;
            float t = System.Math.Clamp(PresentBlendElapsed / PresentBlendDuration, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }

    public float BlendWeight => BlendDuration > 0f ? System.Math.Clamp(BlendElapsed / BlendDuration, 0f, 1f) : 1f;
}
