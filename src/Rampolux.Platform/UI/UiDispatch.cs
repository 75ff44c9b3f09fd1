namespace Rampolux.Platform.UI;

/// <summary>Delivers a pointer notification to the enabled components of an element that handle it.</summary>
internal static class UiDispatch
{
    /// <summary>Sends to every handler on the element.</summary>
    public static void Send<THandler>(SceneObject element, PointerEventData data, Action<THandler, PointerEventData> call) where THandler : class
    {
        if (element.IsDestroyed || !element.activeInHierarchy) return;
        var components = element.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not THandler handler || !c.isActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Engine.Report(e, c);
            }
        }
    }

    /// <summary>Sends to the first element at or above `start` that handles it, and returns that element.</summary>
    public static SceneObject? SendUpHierarchy<THandler>(SceneObject? start, PointerEventData data, Action<THandler, PointerEventData> call) where THandler : class
    {
        var handler = HandlerOf<THandler>(start);
        if (handler is not null) Send(handler, data, call);
        return handler;
    }

    /// <summary>The first element at or above `start` with an enabled handler of this kind.</summary>
    public static SceneObject? HandlerOf<THandler>(SceneObject? start) where THandler : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var components = t.sceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is THandler && components[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }
}
