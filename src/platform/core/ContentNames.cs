using System.Reflection;

namespace SiteTour.Platform.Core;

/// <summary>How content names a type or member: its <see cref="ContentNameAttribute"/>, else its C# name.</summary>
public static class ContentNames
{
    public static string Of(Type type) => type.GetCustomAttribute<ContentNameAttribute>(inherit: false)?.Name ?? type.Name;

    public static string Of(MemberInfo member) => member.GetCustomAttribute<ContentNameAttribute>(inherit: false)?.Name ?? member.Name;
}
