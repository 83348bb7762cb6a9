using SiteTour.Platform.Core;

namespace SiteTour.Platform.Animation;

/// <summary>
/// One animator's run of its controller: its own parameter values and, per layer, the state it is in.
/// An advance first settles every layer (requested Play, time, blends, one transition), then writes the
/// pose, and only then calls out (state behaviours and animation events, in the order they happened),
/// so that code called back sees a consistent animator and its requests take effect next frame.
/// </summary>
internal sealed class AnimatorPlayback
{
    private readonly Animator _animator;
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly LayerPlayback[] _layers;
    private readonly PoseWriter _pose;
    private readonly List<Notice> _notices = new();
    private readonly List<AnimationEvent> _crossed = new();
    private readonly Dictionary<AnimatorState, StateBehaviour[]> _stateBehaviours = new();
    private HashSet<string>? _unreceivedEvents;

    private enum NoticeKind { Enter, Update, Exit, Event }

    private readonly record struct Notice(NoticeKind Kind, AnimatorState State, AnimatorStateInfo Info, int Layer, AnimationEvent? Event);

    public AnimatorPlayback(Animator animator, AnimatorController controller, AnimatorSystem system)
    {
        _animator = animator;
        Controller = controller;
        foreach (var p in controller.Parameters) _parameters[p.Name] = p.DefaultValue;
        _layers = controller.Layers.Select((l, i) => new LayerPlayback(l, i)).ToArray();
        _pose = new PoseWriter(animator, system);
    }

    public AnimatorController Controller { get; }

    public int LayerCount => _layers.Length;

    // ----- parameters and requests -----

    public void SetBool(string name, bool value)
    {
        if (_parameters.ContainsKey(name)) _parameters[name] = value;
    }

    public bool GetBool(string name) => _parameters.GetValueOrDefault(name);

    /// <summary>Asks for a state by name on one layer (or the first layer that has it); false when no layer has it.</summary>
    public bool Play(string stateName, int layer)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].Layer.FindState(stateName);
            if (state == null) continue;
            _layers[i].Pending = state;
            return true;
        }
        return false;
    }

    public AnimatorState? CurrentState(int layer) =>
        layer < 0 || layer >= _layers.Length ? null : _layers[layer].Current?.State ?? _layers[layer].Layer.EntryState;

    public AnimatorStateInfo CurrentInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length) return default;
        var l = _layers[layer];
        if (l.Current != null) return l.Current.Info;
        var entry = l.Layer.EntryState;
        return entry == null ? default : new StatePlayback(entry).Info;
    }

    public AnimatorState? NextState(int layer) =>
        layer < 0 || layer >= _layers.Length ? null : _layers[layer].Next?.State;

    // ----- the frame -----

    public void Advance(float dt)
    {
        _notices.Clear();
        foreach (var layer in _layers) Settle(layer, dt);
        foreach (var layer in _layers)
        {
            if (layer.Layer.Weight == 0f || layer.Current == null) continue;
            var from = layer.Current;
            if (layer.Next is { } next)
                _pose.ApplyBlend(from.State.Clip, from.SampleTime, next.State.Clip, next.SampleTime, layer.BlendWeight);
            else if (from.State.Clip is { } clip && layer.PresentBlendDuration > 0f)
                _pose.ApplyBlend(null, 0f, clip, from.SampleTime, layer.PresentBlendWeight);
            else if (from.State.Clip is { } keyed)
                _pose.Apply(keyed, from.SampleTime);
        }
        foreach (var layer in _layers)
        {
            if (layer.Current != null) Notify(NoticeKind.Update, layer.Current, layer.Index);
            if (layer.Next != null) Notify(NoticeKind.Update, layer.Next, layer.Index);
        }
        Dispatch();
    }

    private void Settle(LayerPlayback layer, float dt)
    {
        bool played = false;
        if (layer.Pending is { } requested)
        {
            played = true;
            layer.Pending = null;
            if (layer.Current != null) Exit(layer.Current, layer.Index);
            if (layer.Next != null) Exit(layer.Next, layer.Index);
            layer.Next = null;
            layer.Current = Enter(requested, layer.Index);
            BeginPresentBlend(layer);
        }
        if (layer.Current == null)
        {
            var entry = layer.Layer.EntryState;
            if (entry == null) return;
            layer.Current = Enter(entry, layer.Index);
        }

        // Transitions look at where the layer stood at the end of the last frame, so that a clip's
        // final pose is shown before an exit-time transition leaves it. A state just asked for by
        // Play plays for at least one frame.
        if (!played) TryTransition(layer);
        AdvanceState(layer.Current!, dt);
        if (layer.PresentBlendDuration > 0f)
        {
            layer.PresentBlendElapsed += dt;
            if (layer.PresentBlendElapsed >= layer.PresentBlendDuration) layer.PresentBlendDuration = 0f;
        }
        if (layer.Next != null)
        {
            AdvanceState(layer.Next, dt);
            layer.BlendElapsed += dt;
            if (layer.BlendElapsed >= layer.BlendDuration)
            {
                Exit(layer.Current!, layer.Index);
                layer.Current = layer.Next;
                layer.Next = null;
            }
        }
    }

    private void AdvanceState(StatePlayback state, float dt)
    {
        _crossed.Clear();
        state.Advance(dt, _crossed);
        foreach (var e in _crossed) _notices.Add(new Notice(NoticeKind.Event, state.State, default, 0, e));
    }

    /// <summary>Takes the first transition that holds: any-state transitions first, then the state's own, in authored order.</summary>
    private void TryTransition(LayerPlayback layer)
    {
        var from = layer.Next ?? layer.Current!;
        // Index loops: these run every frame for every animator and must not allocate.
        var any = layer.Layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var to = layer.Layer.FindState(t.Destination);
            // An any-state transition does not restart the state it leads to while that state plays.
            if (to == null || to == from.State || !Holds(t, from)) continue;
            Take(layer, t, to);
            return;
        }
        var own = from.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            var to = layer.Layer.FindState(t.Destination);
            if (to == null || !Holds(t, from)) continue;
            Take(layer, t, to);
            return;
        }
    }

    private bool Holds(AnimatorTransition t, StatePlayback from)
    {
        if (t.ExitTime is float exit && from.NormalizedTime < exit) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!_parameters.TryGetValue(conditions[i].Parameter, out bool v) || v != conditions[i].Value) return false;
        return true;
    }

    private void Take(LayerPlayback layer, AnimatorTransition t, AnimatorState to)
    {
        if (t.BlendDuration <= 0f)
        {
            Exit(layer.Current!, layer.Index);
            if (layer.Next != null) Exit(layer.Next, layer.Index);
            layer.Next = null;
            layer.Current = Enter(to, layer.Index);
            BeginPresentBlend(layer);
            return;
        }
        // The authored blend takes over from a blend out of the present values.
        layer.PresentBlendDuration = 0f;
        // A transition taken during a blend leaves the older state out of the new blend.
        if (layer.Next != null)
        {
            Exit(layer.Current!, layer.Index);
            layer.Current = layer.Next;
        }
        layer.Next = Enter(to, layer.Index);
        layer.BlendElapsed = 0f;
        layer.BlendDuration = t.BlendDuration;
        if (to.Clip != null && layer.Layer.Weight != 0f) _pose.Snapshot(to.Clip);
    }

    /// <summary>
    /// A state just begun on values that stand away from its clip's first key (a look-around moved the
    /// camera, a panel was half way through its reveal) starts from where they stand, so nothing jumps.
    /// </summary>
    private void BeginPresentBlend(LayerPlayback layer)
    {
        layer.PresentBlendDuration = 0f;
        var clip = layer.Current!.State.Clip;
        float seconds = _animator.EnterBlendSeconds;
        if (clip == null || seconds <= 0f || layer.Layer.Weight == 0f) return;
        if (!_pose.SnapshotAwayFromFirstKey(clip)) return;
        layer.PresentBlendDuration = seconds;
        layer.PresentBlendElapsed = 0f;
    }

    private StatePlayback Enter(AnimatorState state, int layer)
    {
        var playback = new StatePlayback(state);
        Notify(NoticeKind.Enter, playback, layer);
        return playback;
    }

    private void Exit(StatePlayback state, int layer) => Notify(NoticeKind.Exit, state, layer);

    private void Notify(NoticeKind kind, StatePlayback state, int layer)
    {
        if (state.State.Behaviours.Count > 0) _notices.Add(new Notice(kind, state.State, state.Info, layer, null));
    }

    // ----- calling out -----

    private void Dispatch()
    {
        var world = _animator.World;
        for (int i = 0; i < _notices.Count; i++)
        {
            var n = _notices[i];
            if (!_animator.Exists) break;
            if (n.Kind == NoticeKind.Event)
            {
                var e = n.Event!;
                if (!_animator.System.Events.Send(_animator.SceneObject, e) && (_unreceivedEvents ??= new()).Add(e.Function))
                    world.Log.Warning($"animation event '{e.Function}' of state '{n.State.Name}' has no receiver on {_animator.SceneObject.Name}");
                continue;
            }
            foreach (var behaviour in BehavioursOf(n.State))
                CallState(behaviour, n);
        }
        _notices.Clear();
    }

    private void CallState(StateBehaviour behaviour, Notice n)
    {
        try
        {
            switch (n.Kind)
            {
                case NoticeKind.Enter: behaviour.OnStateEnter(_animator, n.Info, n.Layer); break;
                case NoticeKind.Update: behaviour.OnStateUpdate(_animator, n.Info, n.Layer); break;
                case NoticeKind.Exit: behaviour.OnStateExit(_animator, n.Info, n.Layer); break;
            }
        }
        catch (Exception ex)
        {
            _animator.World.Log.Error($"{ContentNames.Of(behaviour.GetType())} on {_animator.SceneObject.Name} (OnState{n.Kind}): {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>This animator's instances of the state's behaviours, made on first use.</summary>
    private StateBehaviour[] BehavioursOf(AnimatorState state)
    {
        if (_stateBehaviours.TryGetValue(state, out var list)) return list;
        var made = new List<StateBehaviour>();
        var world = _animator.World;
        foreach (var name in state.Behaviours)
        {
            var type = world.Types.Find(name, typeof(StateBehaviour));
            if (type == null)
            {
                world.Log.Error($"state '{state.Name}' of {_animator.SceneObject.Name}: no state behaviour type '{name}'");
                continue;
            }
            try { made.Add((StateBehaviour)Activator.CreateInstance(type)!); }
            catch (Exception ex)
            {
                world.Log.Error($"state '{state.Name}' of {_animator.SceneObject.Name}: cannot create {name}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        list = made.ToArray();
        _stateBehaviours[state] = list;
        return list;
    }
}
