using System.Numerics;

namespace SiteTour.Platform.Input;

/// <summary>Counts taps for real and emulated fingers alike: a quick second press near the first counts 2, a third 3.</summary>
internal sealed class TapCounter
{
    private const float DoubleTapSeconds = 0.3f;
    private const float DoubleTapPixels = 20f;

    private float _lastTime = -10f;
    private Vector2 _lastPosition;
    private int _lastCount;

    /// <summary>The tap count of a press at this time and place.</summary>
    public int Next(float time, Vector2 position)
    {
        int count = time - _lastTime <= DoubleTapSeconds && Vector2.Distance(position, _lastPosition) <= DoubleTapPixels ? _lastCount + 1 : 1;
        _lastTime = time;
        _lastPosition = position;
        _lastCount = count;
        return count;
    }
}
