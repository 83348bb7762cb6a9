namespace SiteTour.Platform.Animation;

/// <summary>
/// A call a clip makes when playback crosses <see cref="Time"/>: the method <see cref="Function"/>,
/// with <see cref="Argument"/> when it takes a string, on every behaviour of the animated object.
/// </summary>
public sealed record AnimationEvent(float Time, string Function, string Argument);
