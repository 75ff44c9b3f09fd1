namespace Rampolux.Platform.Data;

/// <summary>
/// An object template read from content/templates/NAME.yaml; each copy is built from the resolved
/// plan, or is a destroyed copy used again when every component of the template is reusable.
/// </summary>
public sealed class DataTemplate : ObjectTemplate
{
    ObjectPlan? plan;

    DataTemplate(string name, ObjectDescription description) : base(name) => Description = description;

    internal ObjectDescription Description { get; }

    protected override SceneObject Create() =>
        PlanBuilder.Build([plan ?? throw new InvalidOperationException($"Template '{name}' is still loading")])[0];

    // The first component type whose copies cannot be used again, or null when all can.
    static Type? FirstNotReusable(ObjectPlan root)
    {
        foreach (var plan in root.SelfAndDescendants())
            foreach (var component in plan.Components)
                if (!ReusableAttribute.IsReusable(component.Type)) return component.Type;
        return null;
    }

    /// <summary>Reads and resolves a template; every problem found is returned and nothing is made when there is any.</summary>
    internal static DataTemplate? Load(string name, YamlText file, out IReadOnlyList<ContentException> problemList)
    {
        var problems = new Problems();
        var description = problems.Try(() =>
            new DescriptionReader(file, problems).Read(file.Root ?? throw new ContentException(file.File, 1, $"Template '{name}' is empty"), isTemplateRoot: true));
        DataTemplate? template = null;
        if (description is not null)
        {
            template = new DataTemplate(name, description);
            using (DataTemplates.Loading(template))
            {
                var expander = new PlanExpander(problems, name);
                var scope = new Scope(file);
                var roots = expander.ExpandRoots([description], scope);
                expander.ResolveValues(roots);
                template.plan = roots[0];
                var notReusable = FirstNotReusable(roots[0]);
                if (notReusable is null) template.ReuseCopies();
                if (description.ReadyCopies is { } ready)
                {
                    if (notReusable is null) template.readyCopies = ready;
                    else problems.Add(file.Error(description.ReadyCopiesNode!, $"'readyCopies' needs copies that are used again, but a {notReusable.Name} is not"));
                }
            }
        }
        problemList = problems.InOrder(file.File);
        return problemList.Count == 0 ? template : null;
    }
}

/// <summary>
/// The templates of content/templates, offered as <see cref="ObjectTemplate"/> assets. A template
/// being loaded can already be named by its own fields (a copy that spawns copies of itself).
/// </summary>
public static class DataTemplates
{
    static readonly Dictionary<string, DataTemplate> loading = new(StringComparer.Ordinal);

    public static string FileOf(string name) => $"templates/{name}.yaml";

    /// <summary>Makes templates in content/templates findable through <see cref="Assets"/>.</summary>
    public static void Install() => Assets.AddProvider<ObjectTemplate>(LoadFromContent);

    /// <summary>Loads content/templates/NAME.yaml; null when there is no such file, the first problem thrown when it is refused.</summary>
    public static ObjectTemplate? LoadFromContent(string name) => ContentFile.Load(name, FileOf(name), DataTemplate.Load);

    /// <summary>Reads a template from text, for tools and tests (register it with <see cref="Assets.Register"/> to use it by name).</summary>
    public static DataTemplate Parse(string name, string yaml, string? file = null) => ContentFile.Parse(name, yaml, file ?? FileOf(name), DataTemplate.Load);

    /// <summary>Checks a template file and returns all its problems.</summary>
    public static IReadOnlyList<ContentException> Check(string name) => ContentFile.Check(name, FileOf(name), DataTemplate.Load);

    /// <summary>A template by name; one being loaded counts too.</summary>
    internal static ObjectTemplate? FindAny(string name) =>
        loading.TryGetValue(name, out var inProgress) ? inProgress : Assets.Find<ObjectTemplate>(name);

    internal static LoadingScope Loading(DataTemplate template)
    {
        loading[template.name] = template;
        return new LoadingScope(template.name);
    }

    internal readonly struct LoadingScope(string name) : IDisposable
    {
        public void Dispose() => loading.Remove(name);
    }
}
