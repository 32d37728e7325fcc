namespace Junction.Game.Core;

/// <summary>
/// An event whose subscribers run by priority, highest first; equal priorities keep their
/// subscription order. The walk runs on the live list, so changes made by a callback count at once.
/// </summary>
public class PriorityEvent : IDisposable
{
    protected readonly List<(Action callback, int priority)> subscribersList = new();

    public int Count => subscribersList.Count;

    public void Subscribe(Action callback, int priority = 0)
    {
        for (int i = 0; i < subscribersList.Count; i++)
        {
            if (subscribersList[i].priority < priority)
            {
                subscribersList.Insert(i, (callback, priority));
                return;
            }
        }
        subscribersList.Add((callback, priority));
    }

    public void Unsubscribe(Action callback) => subscribersList.RemoveAll(e => e.callback.Equals(callback));

    public virtual void Invoke()
    {
        for (int i = 0; i < subscribersList.Count; i++) subscribersList[i].callback();
    }

    public virtual void Dispose() => subscribersList.Clear();
}

/// <summary>The payload form; the payload is passed by value to every callback.</summary>
public class PriorityEvent<T> : IDisposable
{
    protected readonly List<(Action<T> callback, int priority)> subscribersList = new();

    public int Count => subscribersList.Count;

    public void Subscribe(Action<T> callback, int priority = 0)
    {
        for (int i = 0; i < subscribersList.Count; i++)
        {
            if (subscribersList[i].priority < priority)
            {
                subscribersList.Insert(i, (callback, priority));
                return;
            }
        }
        subscribersList.Add((callback, priority));
    }

    public void Unsubscribe(Action<T> callback) => subscribersList.RemoveAll(e => e.callback.Equals(callback));

    public virtual void Invoke(T args)
    {
        for (int i = 0; i < subscribersList.Count; i++) subscribersList[i].callback(args);
    }

    public virtual void Dispose() => subscribersList.Clear();
}

/// <summary>A process-wide event: the automatic disposal of owned events leaves it alone.</summary>
public class GlobalEvent : PriorityEvent
{
    public override void Invoke() => base.Invoke();
    public override void Dispose() => base.Dispose();
}

public class GlobalEvent<T> : PriorityEvent<T>
{
    public override void Invoke(T args) => base.Invoke(args);
    public override void Dispose() => base.Dispose();
}

/// <summary>The outcome of a level.</summary>
public readonly record struct EndGameStatus(bool win);

/// <summary>The two process-wide events that mark the start and the end of a level.</summary>
public static class EventManager
{
    public static readonly GlobalEvent OnStartGame = new();
    public static readonly GlobalEvent<EndGameStatus> OnEndGame = new();

    public static void Reset()
    {
        OnStartGame.Dispose();
        OnEndGame.Dispose();
    }
}
