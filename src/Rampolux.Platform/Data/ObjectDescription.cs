/*
 * Reads the YAML nodes of a scene's or template's objects into a tree of descriptions that
 * PlanExpander later turns into object plans. DescriptionReader works top down: a list reads its
 * items, an object its keys, and the "children" key goes back to the list reader. Methods throw at
 * a bad node, and the nearest enclosing Try records the problem in the shared Problems and goes on
 * with the next item or key. A partly read description can therefore come back, and the caller
 * must look at the recorded problems before building from it.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>
/// An object as written in a scene or template file: every part optional, so that the same shape
/// serves for new objects and for overrides of a template instance. Names of component types,
/// fields and layers are checked here; field values are read once paths can be resolved.
/// </summary>
sealed class ObjectDescription(YamlText file, YamlNode node)
{
    public YamlText File { get; } = file;
    public YamlNode Node { get; } = node;
    public string? Name { get; set; }
    public string? Tag { get; set; }
    /// <summary>
    /// Null means not written, which differs from 0: an override without a layer keeps the
    /// template's layer, while one naming layer 0 replaces it.
    /// </summary>
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public string? Template { get; set; }
    /// <summary>
    /// Set together with Template, so code that has found a template name may use this node for its
    /// messages without a null check.
    /// </summary>
    public YamlNode? TemplateNode { get; set; }
    public int? ReadyCopies { get; set; }
    public YamlNode? ReadyCopiesNode { get; set; }
    /// <summary>
    /// Order matters: when overriding a template, the second component of a type here changes the
    /// template's second one of that type.
    /// </summary>
    public List<ComponentDescription> Components { get; } = [];
    public List<ObjectDescription> Children { get; } = [];

    public string NameForMessages => Name ?? Template ?? "?";
}

sealed class ComponentDescription(Type type, YamlNode node)
{
    public Type Type { get; } = type;
    public YamlNode Node { get; } = node;
    public List<FieldDescription> Fields { get; } = [];
}

/// <summary>
/// Value is still the raw node; PlanExpander reads it against the member's type after all objects
/// are expanded, and only if no override replaced it.
/// </summary>
sealed record FieldDescription(ConfiguredMember Member, YamlNode Key, YamlNode Value);

/// <summary>Reads object descriptions from YAML, recording problems and carrying on.</summary>
sealed class DescriptionReader(YamlText file, Problems problems)
{
    static readonly string[] ObjectKeys = ["name", "template", "tag", "layer", "active", "transform", "components", "children", "readyCopies"];
    static readonly string[] TransformKeys = ["position", "rotation", "scale"];

    /// <summary>
    /// A refused item is left out and the rest are kept; a node that is not a sequence gives an
    /// empty list and a recorded problem, never null.
    /// </summary>
    public List<ObjectDescription> ReadList(YamlNode node, string what)
    {
        var list = new List<ObjectDescription>();
        var sequence = problems.Try(() => file.Sequence(node, what));
        if (sequence is null) return list;
        foreach (var item in sequence)
        {
            var read = problems.Try(() => Read(item));
            if (read is not null) list.Add(read);
        }
        return list;
    }

    /// <summary>An object; only a template file's own object may say how many copies are kept ready.</summary>
    public ObjectDescription Read(YamlNode node, bool isTemplateRoot = false)
    {
        var mapping = file.Mapping(node, "An object");
        var d = new ObjectDescription(file, node);
        foreach (var (key, keyNode, value) in file.Entries(mapping, "an object", ObjectKeys))
        {
            // One Try per key, so a bad "layer" leaves Layer null and "transform" is still read.
            problems.Try(() =>
            {
                switch (key)
                {
                    case "name": d.Name = file.Name(value, "An object's name"); break;
                    case "template": d.Template = file.Name(value, "A template name"); d.TemplateNode = value; break;
                    case "tag": d.Tag = file.Name(value, "A tag"); break;
                    case "layer": d.Layer = LayerOf(value); break;
                    case "active": d.Active = file.Bool(value, "active"); break;
                    case "transform": ReadTransform(value, d); break;
                    case "components": ReadComponents(value, d); break;
                    // Children are read with isTemplateRoot left false, so 'readyCopies' is
                    // refused at any depth below the root.
                    case "children": d.Children.AddRange(ReadList(value, "children")); break;
                    case "readyCopies": ReadReadyCopies(value, d, isTemplateRoot); break;
                }
            });
        }
        // PlanExpander relies on this check: without a template it uses Name as non-null.
        if (d.Name is null && d.Template is null) throw file.Error(node, "An object needs a name (or a template)");
        return d;
    }

    void ReadReadyCopies(YamlNode node, ObjectDescription d, bool isTemplateRoot)
    {
        if (!isTemplateRoot) throw file.Error(node, "'readyCopies' belongs at the top of a template file");
        int copies = file.Int(node, "readyCopies");
        if (copies < 1) throw file.Error(node, $"'readyCopies' is {copies}; it must be at least 1");
        d.ReadyCopies = copies;
        d.ReadyCopiesNode = node;
    }

    int LayerOf(YamlNode node)
    {
        var name = file.Name(node, "A layer");
        int layer = Layers.NameToLayer(name);
        // A negative index means the name is unknown. Layers must be named before objects are
        // read, which is why LoadBuildList loads them first.
        return layer >= 0 ? layer : throw file.Error(node, $"Unknown layer '{name}'");
    }

    void ReadTransform(YamlNode node, ObjectDescription d)
    {
        foreach (var (key, _, value) in file.Entries(file.Mapping(node, "A transform"), "a transform", TransformKeys))
        {
            problems.Try(() =>
            {
                switch (key)
                {
                    case "position": d.Position = Values.Vector3Of(file, value, "position", 0f); break;
                    case "rotation": d.Rotation = Values.RotationOf(file, value, "rotation"); break;
                    case "scale": d.Scale = Values.ScaleOf(file, value); break;
                }
            });
        }
    }

    void ReadComponents(YamlNode node, ObjectDescription d)
    {
        foreach (var item in file.Sequence(node, "components"))
        {
            var component = problems.Try(() => ReadComponent(item));
            if (component is not null) d.Components.Add(component);
        }
    }

    ComponentDescription ReadComponent(YamlNode node)
    {
        var mapping = file.Mapping(node, "A component");
        // YAML scalar nodes compare by value, so a new node finds the key. The type is needed
        // before any field can be looked up, wherever "type" stands in the mapping.
        var typeNode = mapping.Children.TryGetValue(new YamlScalarNode("type"), out var found)
            ? found : throw file.Error(node, "A component needs a 'type'");
        var typeName = file.Name(typeNode, "A component type");
        var type = ComponentTypes.Find(typeName, out var problem) ?? throw file.Error(typeNode, problem!);
        var component = new ComponentDescription(type, node);
        foreach (var (key, keyNode, value) in file.Entries(mapping, "a component"))
        {
            if (key == "type") continue;
            var member = ConfiguredMember.Find(type, key, out var fieldProblem);
            // Added rather than thrown, so an unknown field costs only itself; a throw would drop
            // the whole component and hide problems in its later fields.
            if (member is null) problems.Add(file.Error(keyNode, fieldProblem!));
            else component.Fields.Add(new FieldDescription(member, keyNode, value));
        }
        return component;
    }
}
