namespace SiteTour.Platform.Core;

/// <summary>
/// A component whose default distances and speeds are written in metres. Made in a world whose content
/// uses other units (<see cref="World.UnitsPerMetre"/>), it multiplies them by the units per metre before
/// any authored value is filled in, so a walker or a camera behaves alike round a model of any unit.
/// </summary>
public interface IScaledDefaults
{
    void ScaleDefaults(float unitsPerMetre);
}
