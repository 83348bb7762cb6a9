/*
 * Evaluates clips at a given time and puts the results on scene objects, for one clip or a blend
 * of two. BindingFor maps a clip's channels to slots, TrySample resolves a slot and evaluates its
 * curves, and Write sets the result. Clips that animate the same path and property share a slot,
 * which is how ApplyBlend pairs its two sides. Snapshot should run on the incoming clip before a
 * blend into it, because the blend starts from the values it stores. In each mask, bit c tells
 * whether component c of the matching vector holds a value.
 */
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Samples clips and writes their values onto the animated object and its descendants for one
/// animator. Each animated value (target path + property) is a slot that remembers its resolved
/// target, so a frame costs curve evaluations and writes, not lookups. Components a clip leaves
/// alone (position.y when only position.x is keyed) keep their current value.
/// </summary>
internal sealed class PoseWriter(Animator animator, AnimatorSystem system)
{
    /// <summary>
    /// Shared by all bindings: one slot per path and property, whichever clips use it.
    /// </summary>
    private readonly Dictionary<ChannelKey, Slot> _slotsByKey = new();
    private readonly Dictionary<AnimationClip, Binding> _bindings = new();
    /// <summary>
    /// Number of the current ApplyBlend call. Slots compare their stamps with it, so nothing has to
    /// be cleared between frames.
    /// </summary>
    private int _stamp;

    private sealed class Slot(ChannelKey key)
    {
        public readonly ChannelKey Key = key;
        /// <summary>
        /// Kept until the object no longer exists. Renaming or moving it in the hierarchy does not
        /// trigger a new search.
        /// </summary>
        public SceneObject? Target;
        public Component? Component;
        public AnimatedProperty? Property;
        /// <summary>
        /// Set after one failed lookup, so the error is logged once for this slot and not every
        /// frame.
        /// </summary>
        public bool PropertyFailed;
        /// <summary>
        /// The source clip's value during ApplyBlend, valid only while SampleStamp equals the
        /// current stamp.
        /// </summary>
        public Vector4 Sample;
        public byte SampleMask;
        public int SampleStamp;
        public int WrittenStamp;
        /// <summary>
        /// The value the object had at the last Snapshot of a clip using this slot. StartMask is 0
        /// when nothing could be read.
        /// </summary>
        public Vector4 Start;
        public byte StartMask;
    }

    /// <summary>The slots of one clip's channels, rebuilt when the clip's curves change.</summary>
    private sealed record Binding(AnimatedChannel[] Channels, Slot[] Slots);

    /// <summary>Writes the clip's pose at <paramref name="time"/>.</summary>
    public void Apply(AnimationClip clip, float time)
    {
        var b = BindingFor(clip);
        for (int i = 0; i < b.Channels.Length; i++)
            if (TrySample(b.Slots[i], b.Channels[i], clip, time, out var v, out byte mask))
                Write(b.Slots[i], v, mask);
    }

    /// <summary>Remembers the current values of everything <paramref name="clip"/> animates: where a blend into it starts for values the source does not animate.</summary>
    public void Snapshot(AnimationClip clip)
    {
        var b = BindingFor(clip);
        // A slot that cannot be resolved gets mask 0, which also invalidates any Start left from
        // an earlier snapshot.
        foreach (var s in b.Slots)
            s.StartMask = Resolve(s) ? Read(s, out s.Start) : (byte)0;
    }

    /// <summary>
    /// Takes a snapshot as <see cref="Snapshot"/> does and tells whether any value stands away from the
    /// clip's pose at its start (beyond rounding), that is whether starting the clip would jump.
    /// </summary>
    public bool SnapshotAwayFromFirstKey(AnimationClip clip)
    {
        Snapshot(clip);
        var b = BindingFor(clip);
        for (int i = 0; i < b.Channels.Length; i++)
        {
            var s = b.Slots[i];
            // Values that could not be read, or have no target now, cannot show a jump and are
            // passed over.
            if (s.StartMask == 0 || !TrySample(s, b.Channels[i], clip, 0f, out var first, out byte mask)) continue;
            if (s.Key.Kind is ChannelKind.EulerRotation or ChannelKind.QuaternionRotation)
            {
                // q and -q are the same turn.
                if (MathF.Abs(Vector4.Dot(first, s.Start)) < 0.99999f) return true;
                continue;
            }
            // Only components that are both keyed and read are compared, so position.y does not
            // count when the clip keys position.x alone.
            for (int c = 0; c < 4; c++)
                if ((mask & s.StartMask & (1 << c)) != 0 && MathF.Abs(first[c] - s.Start[c]) > 1e-3f) return true;
        }
        return false;
    }

    /// <summary>Writes the linear blend of two poses; <paramref name="weight"/> 0 is all <paramref name="from"/>, 1 all <paramref name="to"/>.</summary>
    public void ApplyBlend(AnimationClip? from, float fromTime, AnimationClip? to, float toTime, float weight)
    {
        // Incremented before use, so it is at least 1 on the first call and a new slot, with
        // stamps of 0, does not look sampled.
        int stamp = ++_stamp;
        Binding? fb = from != null ? BindingFor(from) : null;
        // The source is sampled in full before anything is written, because sampling a partly
        // keyed rotation reads the current transform, which the writes below change.
        if (fb != null)
            for (int i = 0; i < fb.Channels.Length; i++)
            {
                var s = fb.Slots[i];
                if (!TrySample(s, fb.Channels[i], from!, fromTime, out s.Sample, out s.SampleMask)) continue;
                s.SampleStamp = stamp;
            }
        if (to != null)
        {
            var tb = BindingFor(to);
            for (int i = 0; i < tb.Channels.Length; i++)
            {
                // The target's sample stays in a local. When both clips animate this value they
                // share the slot, and s.Sample still holds the source's side.
                var s = tb.Slots[i];
                if (!TrySample(s, tb.Channels[i], to, toTime, out var v, out byte mask)) continue;
                // Components the source leaves alone blend from where they stood when the blend began.
                var a = s.Start;
                byte aMask = s.StartMask;
                // The source's components replace the snapshot's one by one. If the snapshot holds
                // x, y and z and the source keys only x, the blend starts from the source's x and
                // the stored y and z.
                if (s.SampleStamp == stamp)
                {
                    for (int c = 0; c < 4; c++)
                        if ((s.SampleMask & (1 << c)) != 0) a[c] = s.Sample[c];
                    aMask |= s.SampleMask;
                }
                Write(s, Blend(s.Key.Kind, a, aMask, v, mask, weight, out byte outMask), outMask);
                s.WrittenStamp = stamp;
            }
        }
        // Values that only the source animates are written at full strength, whatever the weight.
        // With no target clip, that is the whole source pose.
        if (fb != null)
            foreach (var s in fb.Slots)
                if (s.SampleStamp == stamp && s.WrittenStamp != stamp)
                    Write(s, s.Sample, s.SampleMask);
    }

    private Binding BindingFor(AnimationClip clip)
    {
        var channels = clip.Channels;
        // The channel array's identity is the sign that the curves are unchanged. A clip that
        // altered its array in place would keep its old slots.
        if (_bindings.TryGetValue(clip, out var b) && ReferenceEquals(b.Channels, channels)) return b;
        var slots = new Slot[channels.Length];
        for (int i = 0; i < channels.Length; i++)
        {
            var key = channels[i].Key;
            if (!_slotsByKey.TryGetValue(key, out var slot))
            {
                slot = new Slot(key);
                _slotsByKey[key] = slot;
            }
            slots[i] = slot;
        }
        b = new Binding(channels, slots);
        _bindings[clip] = b;
        return b;
    }

    /// <summary>Finds the slot's object (and component) again when it is missing or gone; false when it cannot be found.</summary>
    private bool Resolve(Slot s)
    {
        // A missing target is searched for again on each call, without logging, so an object added
        // later is picked up.
        if (s.Target == null || !s.Target.Exists)
        {
            var root = animator.SceneObject;
            s.Target = s.Key.Path.Length == 0 ? root : root.FindChild(s.Key.Path);
            // The cached component belonged to the previous target, so it must be dropped along
            // with it.
            s.Component = null;
            if (s.Target == null) return false;
        }
        if (s.Key.Kind != ChannelKind.Named) return true;
        if (s.Property == null)
        {
            if (s.PropertyFailed) return false;
            s.Property = system.FindProperty(s.Key.Property);
            if (s.Property == null)
            {
                s.PropertyFailed = true;
                animator.World.Log.Error($"animator on {animator.SceneObject.Name}: '{s.Key.Property}' is not a registered animated property");
                return false;
            }
        }
        // The component is looked up again when it is missing or gone, so one added later starts
        // to be animated.
        if (s.Component == null || !s.Component.Exists) s.Component = s.Target.GetComponent(s.Property.ComponentType);
        return s.Component != null;
    }

    /// <summary>
    /// True means the target is resolved, which Write relies on. Components without a curve stay 0
    /// in v and have their bit clear, except that rotations come back as complete quaternions.
    /// </summary>
    private bool TrySample(Slot s, AnimatedChannel ch, AnimationClip clip, float time, out Vector4 v, out byte mask)
    {
        v = default;
        mask = 0;
        if (!Resolve(s)) return false;
        var curves = clip.Curves;
        for (int c = 0; c < ch.Curves.Length; c++)
        {
            // Curves holds, per component, an index into the clip's curves, negative where the
            // component has none.
            int index = ch.Curves[c];
            if (index < 0) continue;
            v[c] = curves[index].Evaluate(time);
            mask |= (byte)(1 << c);
        }
        var t = s.Target!.Transform;
        switch (ch.Kind)
        {
            case ChannelKind.EulerRotation:
            {
                // Euler angles without a curve are taken from the object's present rotation,
                // because the conversion needs all three. The result is a quaternion, so the mask
                // grows from three bits to four.
                var e = mask == 0b111 ? new Vector3(v.X, v.Y, v.Z) : Fill(new Vector3(v.X, v.Y, v.Z), mask, t.LocalEulerAngles);
                v = ToVector(Rotations.FromEuler(e));
                mask = 0b1111;
                break;
            }
            case ChannelKind.QuaternionRotation:
            {
                var current = ToVector(t.LocalRotation);
                for (int c = 0; c < 4; c++)
                    if ((mask & (1 << c)) == 0) v[c] = current[c];
                // Curves evaluated component by component do not in general give unit length:
                // halfway between (1,0,0,0) and (0,1,0,0) the length is about 0.71. A length near
                // zero has no usable direction, so identity replaces it.
                float len = v.Length();
                v = len > 1e-6f ? v / len : ToVector(Quaternion.Identity);
                mask = 0b1111;
                break;
            }
            case ChannelKind.Active:
                v.X = v.X >= 0.5f ? 1f : 0f;
                break;
        }
        return true;
    }

    /// <summary>
    /// Bits 0, 1 and 2 select x, y and z from v; a clear bit takes the component from current.
    /// </summary>
    private static Vector3 Fill(Vector3 v, byte mask, Vector3 current) => new(
        (mask & 1) != 0 ? v.X : current.X,
        (mask & 2) != 0 ? v.Y : current.Y,
        (mask & 4) != 0 ? v.Z : current.Z);

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 Blend(ChannelKind kind, Vector4 a, byte aMask, Vector4 b, byte bMask, float w, out byte mask)
    {
        mask = (byte)(aMask | bMask);
        switch (kind)
        {
            case ChannelKind.EulerRotation:
                // With nothing to start from, the target's rotation applies at once, whatever the
                // weight.
                if (aMask == 0) return b;
                var q = Rotations.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
                return ToVector(q);
            case ChannelKind.Active:
                // An on/off value switches halfway through the blend.
                mask = bMask;
                return aMask == 0 || w >= 0.5f ? b : a;
            default:
                var r = b;
                for (int c = 0; c < 4; c++)
                {
                    // With a = 2, b = 6 and weight 0.25, a component on both sides gives 3. One
                    // found only on the source side holds its value for the whole blend, and one
                    // found only on the target side takes the target's value at once.
                    bool inA = (aMask & (1 << c)) != 0, inB = (bMask & (1 << c)) != 0;
                    if (inA && inB) r[c] = a[c] + (b[c] - a[c]) * w;
                    else if (inA) r[c] = a[c];
                }
                return r;
        }
    }

    /// <summary>
    /// Call only after TrySample has returned true for the slot, since the target, and for named
    /// properties the component, are used without a check.
    /// </summary>
    private void Write(Slot s, Vector4 v, byte mask)
    {
        var target = s.Target!;
        var t = target.Transform;
        switch (s.Key.Kind)
        {
            case ChannelKind.Position:
            {
                var old = t.LocalPosition;
                var p = Fill(new Vector3(v.X, v.Y, v.Z), mask, old);
                // Components without a bit were filled from old, so an unchanged pose leaves the
                // transform untouched.
                if (p != old) t.LocalPosition = p;
                break;
            }
            case ChannelKind.Scale:
            {
                var old = t.LocalScale;
                var p = Fill(new Vector3(v.X, v.Y, v.Z), mask, old);
                if (p != old) t.LocalScale = p;
                break;
            }
            case ChannelKind.EulerRotation:
            {
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (q != t.LocalRotation) t.LocalRotation = q;
                break;
            }
            case ChannelKind.Active:
                target.SetActive(v.X >= 0.5f);
                break;
            case ChannelKind.Named:
                // An exception from a property's setter is logged and goes no further, so the
                // remaining slots of the pose are still written.
                try { s.Property!.Apply(s.Component!, v.X); }
                catch (Exception ex)
                {
                    animator.World.Log.Error($"animator on {animator.SceneObject.Name} ({s.Key.Property}): {ex.GetType().Name}: {ex.Message}");
                }
                break;
        }
    }

    /// <summary>
    /// Needs a resolved slot. Returns the mask of the components it could read.
    /// </summary>
    private static byte Read(Slot s, out Vector4 v)
    {
        var target = s.Target!;
        var t = target.Transform;
        switch (s.Key.Kind)
        {
            case ChannelKind.Position: v = new Vector4(t.LocalPosition, 0f); return 0b111;
            case ChannelKind.Scale: v = new Vector4(t.LocalScale, 0f); return 0b111;
            // Read as a quaternion, not as angles, to match what TrySample gives for this kind.
            case ChannelKind.EulerRotation: v = ToVector(t.LocalRotation); return 0b1111;
            case ChannelKind.Active: v = new Vector4(target.ActiveSelf ? 1f : 0f, 0f, 0f, 0f); return 1;
            default:
                v = default;
                // A property without a reader yields mask 0, so a blend with no source sample
                // takes the target's value at once.
                if (s.Property?.Read == null) return 0;
                v.X = s.Property.Read(s.Component!);
                return 1;
        }
    }
}
