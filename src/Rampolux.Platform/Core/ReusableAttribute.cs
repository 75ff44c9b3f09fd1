using System.Linq.Expressions;
using System.Reflection;

namespace Rampolux.Platform;

/// <summary>
/// A component whose fields, put back as they were when its copy was built, make it a fresh one
/// once its destroy stage has run: it fills no collection of its own and keeps nothing outside its
/// fields. Copies of a template made only of such components are reused after they are destroyed
/// instead of being built again, so effects copied many times a minute allocate nothing. A subclass
/// says so for itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ReusableAttribute : Attribute
{
    public static bool IsReusable(Type componentType) => componentType.IsDefined(typeof(ReusableAttribute), inherit: false);
}

/// <summary>Marks engine state that a reused copy keeps from its last life (buffers, bindings) instead of taking the built value back.</summary>
[AttributeUsage(AttributeTargets.Field)]
sealed class KeptOnReuseAttribute : Attribute;

/// <summary>Copies the fields of a component type from one instance to another; compiled once per type.</summary>
static class ComponentFieldCopier
{
    static readonly Dictionary<Type, Action<Component, Component>> copiers = [];

    public static void Copy(Component from, Component to) => For(to.GetType())(from, to);

    /// <summary>The copier of a type, compiled on first asking: when its first copy is built, which allocates anyway.</summary>
    public static Action<Component, Component> For(Type type)
    {
        if (!copiers.TryGetValue(type, out var copy)) copiers[type] = copy = Compile(type);
        return copy;
    }

    // Every writable instance field of the type and its bases down to Component; read-only ones
    // (delegates bound to the instance, owned lists) and kept ones stay as they are.
    static Action<Component, Component> Compile(Type type)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var typedFrom = Expression.Variable(type, "source");
        var typedTo = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                body.Add(Expression.Assign(Expression.Field(typedTo, field), Expression.Field(typedFrom, field)));
            }
        return Expression.Lambda<Action<Component, Component>>(Expression.Block([typedFrom, typedTo], body), from, to).Compile();
    }
}
