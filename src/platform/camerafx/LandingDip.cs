namespace SiteTour.Platform.CameraFx;

/// <summary>The short downward dip of the camera when a walker lands: down in the first part, back up in the rest.</summary>
public sealed class LandingDip
{
    /// <summary>How far the camera drops, in world units.</summary>
    public float Amount = 0.1f;

    /// <summary>Seconds going down, then seconds coming back.</summary>
    public float DownSeconds = 0.1f;
    public float UpSeconds = 0.2f;

    private float _elapsed = float.PositiveInfinity;

    /// <summary>How far below its rest the camera is now.</summary>
    public float Offset { get; private set; }

    public bool Running => _elapsed < DownSeconds + UpSeconds;

    /// <summary>Starts the dip from the top (a landing during a dip starts it again).</summary>
    public void Begin()
    {
        _elapsed = 0f;
        Offset = 0f;
    }

    public void Advance(float seconds)
    {
        if (!Running || !(seconds > 0f)) return;
        _elapsed += seconds;
        if (_elapsed < DownSeconds) Offset = Amount * (_elapsed / DownSeconds);
        else if (Running) Offset = Amount * (1f - (_elapsed - DownSeconds) / UpSeconds);
        else Offset = 0f;
    }
}
