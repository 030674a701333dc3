namespace Velmor;

/// <summary>
/// Subscribers kept in the order they came, one entry per equal subscriber (a delegate of the same method on the
/// same object is the same entry), with adding, removing and looking up costing the same at 20 subscribers and at
/// 20,000. A run calls the subscribers there when it starts; one removed meanwhile is not called, one added
/// meanwhile waits for the next run.
/// </summary>
public sealed class SubscriberSet<T> where T : class
{
    readonly List<T?> _order = new();
    readonly Dictionary<T, int> _at = new();
    int _holes, _running;

    public int Count => _at.Count;

    public bool Contains(T subscriber) => _at.ContainsKey(subscriber);

    /// <summary>False when an equal subscriber is already there.</summary>
    public bool Add(T subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        if (!_at.TryAdd(subscriber, _order.Count)) return false;
        _order.Add(subscriber);
        return true;
    }

    public bool Remove(T subscriber)
    {
        if (!_at.Remove(subscriber, out int i)) return false;
        _order[i] = null;
        _holes++;
        Compact();
        return true;
    }

    /// <summary>Calls <paramref name="call"/> for each subscriber in order; see the class for changes during the run.</summary>
    public void Run(Action<T> call)
    {
        _running++;
        try
        {
            int n = _order.Count;
            for (int i = 0; i < n; i++)
                if (_order[i] is { } subscriber) call(subscriber);
        }
        finally
        {
            _running--;
            Compact();
        }
    }

    // closes the gaps once they are half the list, never during a run (the run walks by position)
    void Compact()
    {
        if (_running > 0 || _holes * 2 <= _order.Count) return;
        int w = 0;
        for (int r = 0; r < _order.Count; r++)
        {
            if (_order[r] is not { } s) continue;
            _order[w] = s;
            _at[s] = w;
            w++;
        }
        _order.RemoveRange(w, _order.Count - w);
        _holes = 0;
    }
}
