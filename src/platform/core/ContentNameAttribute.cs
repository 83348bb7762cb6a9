namespace SiteTour.Platform.Core;

/// <summary>
/// The name content files use for a type or an operation when it differs from the C# name: scene files,
/// bindings, animator states and the log speak it, so stored content keeps working when code is renamed.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Property, Inherited = false)]
public sealed class ContentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
