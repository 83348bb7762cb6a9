using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>
/// What the screen reader says for an element in place of its visible texts: a control drawn as a sign
/// ("×", "+") or a picture is read by what it does. The app's language table may set <see cref="text"/>.
/// </summary>
public sealed class SpokenLabel : Component
{
    public string text = "";
}
