namespace Rampolux.Platform.Data;

/// <summary>
/// Builds scene objects from resolved plans, in one engine batch: every object and component of the
/// copy exists and every field is set before any creation or enable stage runs.
/// </summary>
static class PlanBuilder
{
    public static List<SceneObject> Build(IReadOnlyList<ObjectPlan> roots)
    {
        using (Engine.Batch())
        {
            var build = new BuildContext();
            var made = new List<SceneObject>(roots.Count);
            var components = new List<ComponentPlan>();
            foreach (var root in roots) made.Add(Create(root, null, build, components));
            foreach (var plan in components)
            {
                var component = build.Components[plan];
                foreach (var setting in plan.Settings) setting.Source.Member.Set(component, setting.Value!.Make(build));
            }
            return made;
        }
    }

    static SceneObject Create(ObjectPlan plan, Transform? parent, BuildContext build, List<ComponentPlan> components)
    {
        var obj = new SceneObject(plan.Name, parent) { tag = plan.Tag, layer = plan.Layer };
        obj.transform.localPosition = plan.Position;
        obj.transform.localRotation = plan.Rotation;
        obj.transform.localScale = plan.Scale;
        if (!plan.Active) obj.SetActive(false);
        build.Objects[plan] = obj;
        foreach (var component in plan.Components)
        {
            build.Components[component] = obj.AddComponent((Component)Activator.CreateInstance(component.Type)!);
            components.Add(component);
        }
        foreach (var child in plan.Children) Create(child, obj.transform, build, components);
        return obj;
    }
}
