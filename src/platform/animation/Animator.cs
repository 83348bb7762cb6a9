using SiteTour.Platform.Core;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Plays an animator controller on its scene object. The engine advances it once per frame after the
/// behaviours' every-frame steps and routines, and before the late steps; its pose therefore wins over
/// values written in the every-frame step. A disabled animator (or one on an inactive object) neither
/// advances nor applies its pose; enabling it again resumes where it stopped.
/// </summary>
public sealed class Animator : BehaviourBase
{
    /// <summary>The controller to play; filled from scene files. Changing it starts the new controller afresh.</summary>
    public AnimatorController? controller;

    private AnimatorPlayback? _playback;
    private float _speed = 1f;

    /// <summary>The controller to play (the same value as <see cref="controller"/>).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set => controller = value;
    }

    /// <summary>Multiplies the playback rate of every layer; never negative.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f ? value : 0f;
    }

    private float _enterBlendSeconds = 0.4f;

    /// <summary>
    /// When a state starts (by Play or by a transition without a blend) while the animated values stand
    /// away from its clip's first key, the animator blends from where they stand into the clip over
    /// this many seconds instead of jumping; 0 jumps. Never negative.
    /// </summary>
    public float EnterBlendSeconds
    {
        get => _enterBlendSeconds;
        set => _enterBlendSeconds = value > 0f ? value : 0f;
    }

    /// <summary>Every distinct clip of the controller, in order of first use; empty without a controller.</summary>
    public IReadOnlyList<AnimationClip> Clips => controller?.Clips ?? (IReadOnlyList<AnimationClip>)Array.Empty<AnimationClip>();

    public int LayerCount => Playback?.LayerCount ?? 0;

    /// <summary>Sets a bool parameter of this animator; a name the controller does not declare is ignored.</summary>
    public void SetBool(string name, bool value) => Playback?.SetBool(name, value);

    /// <summary>A bool parameter of this animator; false for a name the controller does not declare.</summary>
    public bool GetBool(string name) => Playback?.GetBool(name) ?? false;

    /// <summary>
    /// Starts the named state from its beginning at this animator's next advance (the state it leaves
    /// gets its exit call then). <paramref name="layer"/> -1 means the first layer that has the state.
    /// A name no layer has plays nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1) => Playback?.Play(stateName, layer);

    /// <summary>The name of the state the layer is in (during a blend, the one being left); "" when there is none.</summary>
    public string GetCurrentStateName(int layer = 0) => Playback?.CurrentState(layer)?.Name ?? "";

    public bool IsInState(string stateName, int layer = 0) => Playback?.CurrentState(layer)?.Name == stateName;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Playback?.CurrentInfo(layer) ?? default;

    /// <summary>Whether the layer is blending from its current state into another.</summary>
    public bool IsInTransition(int layer = 0) => Playback?.NextState(layer) != null;

    /// <summary>The state being blended in on the layer; "" when the layer is not blending.</summary>
    public string GetNextStateName(int layer = 0) => Playback?.NextState(layer)?.Name ?? "";

    /// <summary>This animator's run of its controller, made when first needed and again when the controller changes.</summary>
    private AnimatorPlayback? Playback
    {
        get
        {
            var c = controller;
            if (c == null) return _playback = null;
            if (_playback == null || !ReferenceEquals(_playback.Controller, c))
                _playback = new AnimatorPlayback(this, c, System);
            return _playback;
        }
    }

    /// <summary>The system that advances this animator; set when the animator joins its object.</summary>
    internal AnimatorSystem System { get; set; } = null!;

    internal void Advance(float dt) => Playback?.Advance(dt * _speed);
}
