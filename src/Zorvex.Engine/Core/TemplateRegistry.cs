using System.Diagnostics.CodeAnalysis;

namespace Zorvex.Engine;

/// <summary>Templates that can be spawned by name (networked creation uses it).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    public void Register(Template template) => byName[template.Name] = template;

    public bool TryGet(string name, [MaybeNullWhen(false)] out Template template) => byName.TryGetValue(name, out template);
}
