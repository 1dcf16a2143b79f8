namespace Fray.Game;

/// <summary>A last-in-first-out pool of reusable objects with a factory and a reset step.</summary>
public sealed class Pool<T> where T : class
{
    public readonly Stack<T> pool = new();
    public readonly Func<T> create;
    public readonly Action<T> reset;

    public Pool(Func<T> create, Action<T> reset)
    {
        this.create = create;
        this.reset = reset;
    }

    public T Get() => pool.Count > 0 ? pool.Pop() : create?.Invoke();

    public void Return(T value)
    {
        reset?.Invoke(value);
        pool.Push(value);
    }
}
