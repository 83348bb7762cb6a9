using System.Reflection;
using SiteTour.Platform.Core;

namespace SiteTour.App.Freeview;

/// <summary>
/// Calls an operation by its content name on a behaviour whose type another part of the application provides (the
/// content carousel's "hideAll", the onboarding overlay's "hideOnboarding"), so a scene can be wired to
/// it before that part exists. A behaviour without the operation is left alone and the call reports false.
/// </summary>
internal static class LateBoundCall
{
    public static bool Invoke(BehaviourBase? target, string operation)
    {
        if (target is not { Exists: true }) return false;
        var method = Find(target.GetType(), operation, Type.EmptyTypes);
        if (method == null) return false;
        method.Invoke(target, null);
        return true;
    }

    public static bool Invoke(BehaviourBase? target, string operation, bool argument)
    {
        if (target is not { Exists: true }) return false;
        var method = Find(target.GetType(), operation, [typeof(bool)]);
        if (method == null) return false;
        method.Invoke(target, [argument]);
        return true;
    }

    private static MethodInfo? Find(Type type, string operation, Type[] parameters) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m =>
            ContentNames.Of(m) == operation && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
}
