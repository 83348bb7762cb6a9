namespace SiteTour.Platform.Services;

/// <summary>The system clipboard, where the backend offers one (a window); authoring tools copy text to it.</summary>
public interface IClipboard
{
    void SetText(string text);
}
