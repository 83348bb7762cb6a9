using System.Reflection;
using System.Runtime.CompilerServices;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Architecture;

/// <summary>
/// One rule for the values scene files fill: a plain value is a public field; a public property is for a
/// value whose setting does work (marks layout, clamps, refreshes). An automatic property with a public
/// setter holds a plain value dressed as a property, so it breaks the rule.
/// </summary>
public class AuthoredValueTests
{
    [Fact]
    public void ComponentValuesAreFieldsUnlessSettingThemDoesWork()
    {
        var assemblies = new[] { typeof(Engine).Assembly, SiteTour.App.AppTypes.Assembly };
        var plainProperties =
            from type in assemblies.SelectMany(a => a.GetTypes())
            where typeof(Component).IsAssignableFrom(type)
            from p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            where p.SetMethod is { IsPublic: true } && p.GetMethod?.IsDefined(typeof(CompilerGeneratedAttribute)) == true
            select $"{type.Name}.{p.Name}";
        var found = plainProperties.ToList();
        Assert.True(found.Count == 0, "automatic properties holding authored values: " + string.Join(", ", found));
    }
}
