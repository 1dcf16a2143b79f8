using Fray.Engine;

namespace Fray.Game;

/// <summary>An objective, known by the name of its scene object.</summary>
public interface Star
{
    string name { get; }
}

/// <summary>
/// The base of every objective: watches one battle and announces every change of its met state,
/// in either direction, through <see cref="onFinished"/>.
/// </summary>
public abstract class MonoStar : Behaviour, Star
{
    public bool _showInBattle = true;
    /// <summary>Permanently met.</summary>
    public bool win;
    [NonSerialized] bool _running;
    [NonSerialized] protected Updator<string> _msg = new("");
    [NonSerialized] bool _finish;
    [NonSerialized] Action _onFinished;

    public bool showInBattle => _showInBattle;
    public bool running => _running;
    string Star.name => sceneObject.name;

    public event Action onFinished
    {
        add => AtomicEvent.Add(ref _onFinished, value);
        remove => AtomicEvent.Remove(ref _onFinished, value);
    }

    /// <summary>The live text of the objective.</summary>
    public virtual Updator<string> message => _msg;

    public virtual bool finished
    {
        get => win || _finish;
        protected set
        {
            if (win || value == _finish) return;
            _finish = value;
            _msg.val = "Task " + sceneObject.name + " completed: " + Bool(finished);
            _onFinished?.Invoke();
        }
    }

    protected static string Bool(bool b) => b ? "True" : "False";

    /// <summary>Starts watching the battle of <paramref name="map"/>.</summary>
    public virtual void Run(Map map)
    {
        _msg.val = "Task " + sceneObject.name + " success?: " + Bool(finished);
        if (_running) Lgme.Exception("Star task already running: " + sceneObject.name);
        _finish = false;
        _running = true;
    }

    /// <summary>Stops reporting: drops every subscriber and every label binding (the text stays).</summary>
    public virtual void End()
    {
        _running = false;
        _onFinished = null;
        message.ClearUpdator();
    }
}
