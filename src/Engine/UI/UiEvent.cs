namespace Engine.UI;

/// <summary>
/// A list of listeners that can be added and removed while it is being raised. Raising never allocates:
/// adding or removing swaps in a new array, and a raise walks the array it started with.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int index = Array.IndexOf(listeners, listener);
        if (index < 0)
        {
            return;
        }

        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener; a listener that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        Action[] current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception exception)
            {
                Logging.Log.Error("UI listener {0} failed: {1}", current[i].Method.Name, exception);
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take one value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int index = Array.IndexOf(listeners, listener);
        if (index < 0)
        {
            return;
        }

        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        Action<T>[] current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception exception)
            {
                Logging.Log.Error("UI listener {0} failed: {1}", current[i].Method.Name, exception);
            }
        }
    }
}
