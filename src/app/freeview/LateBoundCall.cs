using System.Reflection;
using SiteTour.Platform.Core;

namespace SiteTour.App.Freeview;

/// <summary>
/// Calls an operation by name on a behaviour whose type another part of the application provides (the
/// content carousel's "hideAll", the onboarding overlay's "hideOnboarding"), so a scene can be wired to
/// it before that part exists. A behaviour without the operation is left alone and the call reports false.
/// </summary>
internal static class LateBoundCall
{
    public static bool Invoke(BehaviourBase? target, string operation)
    {
        if (target is not { Exists: true }) return false;
        var method = target.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method == null) return false;
        method.Invoke(target, null);
        return true;
    }

    public static bool Invoke(BehaviourBase? target, string operation, bool argument)
    {
        if (target is not { Exists: true }) return false;
        var method = target.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, [typeof(bool)]);
        if (method == null) return false;
        method.Invoke(target, [argument]);
        return true;
    }
}
