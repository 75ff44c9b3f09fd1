namespace Rampolux.Platform;

/// <summary>
/// An ordered list of handlers. Subscribing appends; unsubscribing removes the most recent equal
/// handler (same operation on the same object). A raise calls the handlers that were subscribed
/// when it began, so handlers may subscribe and unsubscribe while it runs. Raising allocates
/// nothing, and neither do subscriptions, during a raise or not, once the list has grown to its
/// size; a list that many subscribe to in play is made with room for them.
/// </summary>
public abstract class CallbackListBase<THandler> where THandler : Delegate
{
    THandler?[] handlers;
    int count;
    int raising;
    // The array a raise in progress walks: a change during a raise copies it first, into a spare
    // array of the same size, made when the list grows, so that handlers leaving mid-raise allocate nothing.
    THandler?[]? walked;
    THandler?[]? spare;

    protected CallbackListBase(int capacity = 0)
    {
        handlers = capacity > 0 ? new THandler?[capacity] : [];
        if (capacity > 0) spare = new THandler?[capacity];
    }

    public int Count => count;

    public void Subscribe(THandler handler)
    {
        if (count == handlers.Length) handlers = Resized(Math.Max(4, count * 2));
        else SeparateFromRaise();
        handlers[count++] = handler;
    }

    public void Unsubscribe(THandler handler)
    {
        if (count == 0) return;
        int index = LastIndexOfEqual(handler);
        if (index < 0) return;
        SeparateFromRaise();
        Array.Copy(handlers, index + 1, handlers, index, count - index - 1);
        handlers[--count] = null;
    }

    // By hand: the array's own search makes the handler type's equality comparer the first time,
    // which is in play when the first listener leaves (a sprite going out of view).
    int LastIndexOfEqual(THandler handler)
    {
        for (int i = count - 1; i >= 0; i--)
            if (handlers[i]!.Equals(handler)) return i;
        return -1;
    }

    public void Clear()
    {
        SeparateFromRaise();
        Array.Clear(handlers, 0, count);
        count = 0;
    }

    /// <summary>The handlers to call, as they are when the raise begins; pair with <see cref="EndRaise"/>.</summary>
    protected THandler?[] BeginRaise(out int handlerCount)
    {
        raising++;
        walked = handlers;
        handlerCount = count;
        return handlers;
    }

    protected void EndRaise()
    {
        if (--raising > 0) return;
        if (walked is not null && walked != handlers)
        {
            Array.Clear(walked);
            // A list that grew during the raise keeps the spare of its new size.
            if (walked.Length == handlers.Length) spare = walked;
        }
        walked = null;
    }

    void SeparateFromRaise()
    {
        if (walked != handlers || count == 0) return;
        var next = spare is not null && spare.Length == handlers.Length ? spare : new THandler?[handlers.Length];
        spare = null;
        Array.Copy(handlers, next, count);
        handlers = next;
    }

    THandler?[] Resized(int length)
    {
        var next = new THandler?[length];
        Array.Copy(handlers, next, count);
        spare = new THandler?[length];
        return next;
    }
}

public sealed class CallbackList(int capacity = 0) : CallbackListBase<Action>(capacity)
{
    public void Raise()
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++) handlers[i]!();
        }
        finally
        {
            EndRaise();
        }
    }
}

public sealed class CallbackList<T>(int capacity = 0) : CallbackListBase<Action<T>>(capacity)
{
    public void Raise(T value)
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++) handlers[i]!(value);
        }
        finally
        {
            EndRaise();
        }
    }
}
