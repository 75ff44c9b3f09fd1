namespace Rampolux.Platform;

/// <summary>
/// An ordered list of handlers. Subscribing appends; unsubscribing removes the most recent equal
/// handler (same operation on the same object). A raise calls the handlers that were subscribed
/// when it began, so handlers may subscribe and unsubscribe while it runs. Raising allocates nothing.
/// </summary>
public abstract class CallbackListBase<THandler> where THandler : Delegate
{
    protected THandler[] handlers = [];

    public int Count => handlers.Length;

    public void Subscribe(THandler handler)
    {
        var next = new THandler[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    public void Unsubscribe(THandler handler)
    {
        int index = Array.LastIndexOf(handlers, handler);
        if (index < 0) return;
        var next = new THandler[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, index);
        Array.Copy(handlers, index + 1, next, index, handlers.Length - index - 1);
        handlers = next;
    }

    public void Clear() => handlers = [];
}

public sealed class CallbackList : CallbackListBase<Action>
{
    public void Raise()
    {
        foreach (var handler in handlers) handler();
    }
}

public sealed class CallbackList<T> : CallbackListBase<Action<T>>
{
    public void Raise(T value)
    {
        foreach (var handler in handlers) handler(value);
    }
}
