namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// The digits typed on the operator's pad and what they lead to. Five wrong PINs in a row lock the pad for
/// a minute, so the PIN cannot be found by trying every one at the gallery; the pad closes itself when left
/// untouched for <see cref="IdleSeconds"/>.
/// </summary>
public sealed class PinEntry(string? pinHash)
{
    public const int MaxDigits = 12;
    public const int TriesBeforeLock = 5;
    public const double LockSeconds = 60;
    public const double IdleSeconds = 30;

    public enum Outcome { Typing, Accepted, Closed }

    private readonly System.Text.StringBuilder _digits = new(MaxDigits);
    private int _wrong;
    private double _lockedUntil = double.NegativeInfinity;
    private double _lastKey;

    public int DigitsEntered => _digits.Length;

    public string Message { get; private set; } = "";

    public void Open(double now)
    {
        _digits.Clear();
        _lastKey = now;
        Message = pinHash == null ? "No operator PIN is set in the settings file." : "";
    }

    /// <summary>A key of the pad: a digit 0–9, or one of the named actions.</summary>
    public Outcome Press(double now, char key)
    {
        _lastKey = now;
        if (now < _lockedUntil)
        {
            Message = "Too many wrong PINs: wait a minute.";
            return key == 'c' ? Outcome.Closed : Outcome.Typing;
        }
        switch (key)
        {
            case 'c': return Outcome.Closed;
            case 'b':
                if (_digits.Length > 0) _digits.Length--;
                return Outcome.Typing;
            case 'e':
                bool right = pinHash != null && _digits.Length > 0 && OperatorPin.Matches(_digits.ToString(), pinHash);
                _digits.Clear();
                if (right) return Outcome.Accepted;
                if (++_wrong >= TriesBeforeLock)
                {
                    _wrong = 0;
                    _lockedUntil = now + LockSeconds;
                }
                Message = pinHash == null ? "No operator PIN is set in the settings file." : "Wrong PIN.";
                return Outcome.Typing;
            case >= '0' and <= '9':
                if (_digits.Length < MaxDigits) _digits.Append(key);
                Message = "";
                return Outcome.Typing;
            default: return Outcome.Typing;
        }
    }

    /// <summary>Call once a frame while open: true when the pad has been left alone long enough to close.</summary>
    public bool TimedOut(double now) => now - _lastKey >= IdleSeconds;
}
