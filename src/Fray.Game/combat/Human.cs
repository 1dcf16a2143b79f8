using Fray.Engine;

namespace Fray.Game;

/// <summary>The base of every fighter's body: its root rigid body and its hero, if it is one.</summary>
public abstract class Human : Behaviour
{
    [NonSerialized] public Rigidbody rig;
    [NonSerialized] public Hero hero;
    public event Action whenDestroy;

    public override void Start()
    {
        rig = GetComponent<Rigidbody>();
        hero = GetComponent<Hero>();
    }

    public override void OnDestroy() => whenDestroy?.Invoke();
}
