using Zentari.Engine;

namespace Zentari.Networking;

/// <summary>The templates of one world that the server may spawn and clients may build, by id.</summary>
internal sealed class TemplateSet
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        templates[template.Id] = template;
    }

    public Template? Find(string id) => templates.GetValueOrDefault(id);

    public bool Contains(string id) => templates.ContainsKey(id);
}
