namespace Fray.Game;

/// <summary>
/// An observable value: a new listener gets the current value at once, then every change.
/// </summary>
public sealed class Updator<T>
{
    public T value;
    public Action<T> updator;

    public Updator(T init) { value = init; }

    public T val
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            updator?.Invoke(value);
        }
    }

    /// <summary>Adds a listener, calls it with the current value and returns that value.</summary>
    public T UpdateMe(Action<T> me)
    {
        if (me == null) return value;
        updator += me;
        me(value);
        return value;
    }

    public void ClearUpdator() => updator = null;
}
