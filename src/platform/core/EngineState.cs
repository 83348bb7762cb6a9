namespace SiteTour.Platform.Core;

/// <summary>
/// State that code above the platform keeps for one engine and for as long as it runs, across scene
/// loads (the app's tour record, its gesture values): one instance of each type, made on first use.
/// Two engines in one process each have their own. Used from the thread that runs the frames.
/// </summary>
public sealed class EngineState
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>This engine's instance of <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T Of<T>() where T : class, new()
    {
        if (_byType.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = new T();
        _byType[typeof(T)] = made;
        return made;
    }
}
