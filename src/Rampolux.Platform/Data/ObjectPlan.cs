using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>
/// One object of a fully resolved scene or template: template instances are expanded, overrides
/// applied and every field value resolved. Building it creates the scene objects; a plan builds
/// any number of copies.
/// </summary>
sealed class ObjectPlan(string name)
{
    public string Name { get; set; } = name;
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public ObjectPlan? Parent { get; private set; }
    public List<ObjectPlan> Children { get; } = [];
    public List<ComponentPlan> Components { get; } = [];

    public void AddChild(ObjectPlan child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    public string Path => Parent is null ? "/" + Name : $"{Parent.Path}/{Name}";

    public IEnumerable<ObjectPlan> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var below in child.SelfAndDescendants()) yield return below;
    }
}

/// <summary>A component of an object plan; the file and node of its first description name it in messages.</summary>
sealed class ComponentPlan(Type type, ObjectPlan owner, YamlText file, YamlNode node)
{
    public Type Type { get; } = type;
    public ObjectPlan Owner { get; } = owner;
    public YamlText File { get; } = file;
    public YamlNode Node { get; } = node;
    public List<Setting> Settings { get; } = [];

    /// <summary>Sets a field, replacing an earlier setting of the same field (a template's, when overridden).</summary>
    public void Set(Setting setting)
    {
        int at = Settings.FindIndex(s => s.Source.Member.Name == setting.Source.Member.Name);
        if (at >= 0) Settings[at] = setting;
        else Settings.Add(setting);
    }
}

/// <summary>A field value as written, with the file whose paths it resolves in; its plan is made once everything is expanded.</summary>
sealed class Setting(FieldDescription source, Scope scope, ObjectPlan owner)
{
    public FieldDescription Source { get; } = source;
    public Scope Scope { get; } = scope;
    public ObjectPlan Owner { get; } = owner;
    public ValuePlan? Value { get; set; }
}

/// <summary>
/// The objects that the paths of one file can reach: the scene's roots, or the template's own root
/// (named as in the template file, whatever name an instance gives it).
/// </summary>
sealed class Scope(YamlText file)
{
    readonly List<(string name, ObjectPlan root)> roots = [];

    public YamlText File { get; } = file;

    public void AddRoot(string name, ObjectPlan root) => roots.Add((name, root));

    public bool IsRoot(ObjectPlan plan) => roots.Exists(r => r.root == plan);

    /// <summary>The object at "/Root/Child" (from this file's roots) or "Child/Grandchild", "." and ".." (from an object).</summary>
    public ObjectPlan Resolve(string path, ObjectPlan from, YamlNode node)
    {
        var current = from;
        var segments = path.Split('/');
        int first = 0;
        if (path.StartsWith('/'))
        {
            if (segments.Length < 2 || segments[1].Length == 0) throw File.Error(node, $"Path '{path}' names no object");
            var matches = roots.FindAll(r => r.name == segments[1]);
            if (matches.Count == 0) throw File.Error(node, $"No object at path '{path}': no root object named '{segments[1]}'");
            if (matches.Count > 1) throw File.Error(node, $"Path '{path}' is ambiguous: two root objects are named '{segments[1]}'");
            current = matches[0].root;
            first = 2;
        }
        for (int i = first; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment is "." or "") continue;
            if (segment == "..")
            {
                if (IsRoot(current) || current.Parent is null)
                    throw File.Error(node, $"Path '{path}' goes above the root of its file at '{current.Name}'");
                current = current.Parent;
                continue;
            }
            var children = current.Children.FindAll(c => c.Name == segment);
            if (children.Count == 0) throw File.Error(node, $"No object at path '{path}': '{current.Name}' has no child named '{segment}'");
            if (children.Count > 1) throw File.Error(node, $"Path '{path}' is ambiguous: '{current.Name}' has two children named '{segment}'");
            current = children[0];
        }
        return current;
    }
}
