namespace SiteTour.Platform.Services;

/// <summary>Text-to-speech as the backend offers it. <see cref="Speak"/> must return at once: speech never holds up a frame.</summary>
public interface ISpeechOutput
{
    /// <summary>Speaks <paramref name="text"/> in <paramref name="voice"/> (a language code; null for the default), cutting off anything still being spoken.</summary>
    void Speak(string text, string? voice);
}
