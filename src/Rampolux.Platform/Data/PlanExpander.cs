using System.Collections.Concurrent;
using System.Reflection;

namespace Rampolux.Platform.Data;

/// <summary>
/// Turns the descriptions of one file into object plans: template instances become fresh copies of
/// their template's description with the instance's overrides on top. Each field setting keeps the
/// file it came from so that its paths resolve there.
/// </summary>
sealed class PlanExpander(Problems problems, string? templateBeingLoaded = null)
{
    /// <summary>Templates being expanded, outermost first, to refuse a template inside itself.</summary>
    readonly List<string> templateChain = templateBeingLoaded is null ? [] : [templateBeingLoaded];

    public List<ObjectPlan> ExpandRoots(IReadOnlyList<ObjectDescription> roots, Scope scope)
    {
        var plans = new List<ObjectPlan>();
        foreach (var root in roots)
        {
            var plan = Expand(root, scope);
            plans.Add(plan);
            scope.AddRoot(plan.Name, plan);
        }
        return plans;
    }

    /// <summary>
    /// Resolves the field values that the expanded plans keep (overridden ones are dropped) and checks
    /// the fields' rules and the components each component needs beside it; problems are recorded per field.
    /// </summary>
    public void ResolveValues(IEnumerable<ObjectPlan> roots)
    {
        foreach (var root in roots)
            foreach (var plan in root.SelfAndDescendants())
                foreach (var component in plan.Components)
                {
                    CheckRequired(plan, component);
                    foreach (var setting in component.Settings) problems.Try(() => setting.Value = Resolve(setting));
                }
    }

    static ValuePlan Resolve(Setting setting)
    {
        var source = setting.Source;
        var value = ValueReader.Read(source.Value, source.Member.Type, new ReadContext(setting.Scope, setting.Owner, source.Member.Name));
        return source.Member.Refusal(value) is { } refusal ? throw setting.Scope.File.Error(source.Value, refusal) : value;
    }

    // Read once per type: a level asks for the same few types hundreds of times.
    static readonly ConcurrentDictionary<Type, RequireComponentAttribute[]> requirements = new();

    void CheckRequired(ObjectPlan plan, ComponentPlan component)
    {
        var needs = requirements.GetOrAdd(component.Type, static type => [.. type.GetCustomAttributes<RequireComponentAttribute>(inherit: true)]);
        foreach (var need in needs)
        {
            if (plan.Components.Exists(c => need.Required.IsAssignableFrom(c.Type))) continue;
            problems.Add(component.File.Error(component.Node,
                $"{TypeNames.Of(component.Type)} needs {ValueReader.Article(need.Required)} on the same object '{plan.Name}'"));
        }
    }

    ObjectPlan Expand(ObjectDescription d, Scope scope)
    {
        if (d.Template is null)
        {
            var plan = new ObjectPlan(d.Name!);
            Apply(plan, d, scope);
            return plan;
        }
        var instance = ExpandTemplate(d) ?? new ObjectPlan(d.NameForMessages);
        Apply(instance, d, scope);
        return instance;
    }

    ObjectPlan? ExpandTemplate(ObjectDescription d)
    {
        var name = d.Template!;
        if (templateChain.Contains(name))
        {
            problems.Add(d.File.Error(d.TemplateNode!, $"Template '{name}' contains itself ({string.Join(" > ", templateChain)} > {name})"));
            return null;
        }
        var found = problems.Try(() => DataTemplates.FindAny(name) ?? throw d.File.Error(d.TemplateNode!, $"Unknown template '{name}'"));
        if (found is not DataTemplate template)
        {
            if (found is not null)
                problems.Add(d.File.Error(d.TemplateNode!, $"Template '{name}' is not made from a data file, so it cannot be placed as an instance"));
            return null;
        }

        templateChain.Add(name);
        try
        {
            var scope = new Scope(template.Description.File);
            return ExpandRoots([template.Description], scope)[0];
        }
        finally { templateChain.RemoveAt(templateChain.Count - 1); }
    }

    /// <summary>Applies what a description gives to a plan: a new object's parts, or an instance's overrides.</summary>
    void Apply(ObjectPlan plan, ObjectDescription d, Scope scope)
    {
        if (d.Name is not null) plan.Name = d.Name;
        if (d.Tag is not null) plan.Tag = d.Tag;
        if (d.Layer is { } layer) plan.Layer = layer;
        if (d.Active is { } active) plan.Active = active;
        if (d.Position is { } position) plan.Position = position;
        if (d.Rotation is { } rotation) plan.Rotation = rotation;
        if (d.Scale is { } scale) plan.Scale = scale;
        ApplyComponents(plan, d, scope);
        ApplyChildren(plan, d, scope);
    }

    // The n-th component of a type in an override changes the n-th one the template has; further ones are added.
    void ApplyComponents(ObjectPlan plan, ObjectDescription d, Scope scope)
    {
        var inherited = plan.Components.ToList();
        foreach (var component in d.Components)
        {
            int at = inherited.FindIndex(c => c.Type == component.Type);
            ComponentPlan target;
            if (at >= 0)
            {
                target = inherited[at];
                inherited.RemoveAt(at);
            }
            else
            {
                target = new ComponentPlan(component.Type, plan, d.File, component.Node);
                plan.Components.Add(target);
            }
            foreach (var field in component.Fields)
            {
                target.Set(new Setting(field, scope, plan));
            }
        }
    }

    // A child named like one of the template's children overrides it; any other child is added.
    void ApplyChildren(ObjectPlan plan, ObjectDescription d, Scope scope)
    {
        var inherited = plan.Children.ToList();
        foreach (var child in d.Children)
        {
            problems.Try(() =>
            {
                var matches = child.Template is null ? inherited.FindAll(c => c.Name == child.Name) : [];
                if (matches.Count > 1)
                    throw child.File.Error(child.Node, $"'{plan.Name}' has two children named '{child.Name}': an override cannot tell which");
                if (matches.Count == 1) Apply(matches[0], child, scope);
                else plan.AddChild(Expand(child, scope));
            });
        }
    }
}
