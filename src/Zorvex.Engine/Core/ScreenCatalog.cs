namespace Zorvex.Engine;

/// <summary>Screens by name; each entry fills a fresh <see cref="Screen"/> with its layout.</summary>
public sealed class ScreenCatalog
{
    private readonly Dictionary<string, Action<Screen>> builders = new(StringComparer.Ordinal);

    public ScreenCatalog Register(string name, Action<Screen> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal void Build(string name, Screen screen) => builders[name](screen);
}
