using SiteTour.Platform.Core;

namespace SiteTour.Platform.Media;

/// <summary>
/// Plays short clips on its object. Each <see cref="Play"/> starts the clip from its beginning, cutting off
/// what was playing; without a sound device the source counts the play and stays silent.
/// </summary>
public sealed class AudioSource : BehaviourBase
{
    public AudioClip? clip;
    public float volume = 1f;

    /// <summary>The clip started last, and how many plays were started (tests and logs read these).</summary>
    public AudioClip? LastPlayed { get; private set; }

    public int PlayCount { get; private set; }

    public void Play()
    {
        if (clip == null) return;
        LastPlayed = clip;
        PlayCount++;
    }
}
