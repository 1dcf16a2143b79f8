using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A fighter template that can be the player's hero: it links the fighter to its unit and its controller,
/// says whether the fighter is offered only as a hero, and makes the battle instance when the player
/// places the hero.
/// </summary>
public abstract class Hero : Behaviour
{
    public Unit _unit;
    public HeroBase _heroBase;
    [NonSerialized] public bool selected;
    public bool _heroOnly;

    public Unit unit => _unit ??= GetComponent<Unit>();
    public HeroBase heroBase => _heroBase;
    public bool heroOnly => _heroOnly;

    /// <summary>The battle instance of this hero, or none for a kind that cannot be placed.</summary>
    public abstract Hero Create();

    /// <summary>Whether <see cref="Create"/> gives a fighter; a hero without one is not offered.</summary>
    public virtual bool canCreate => true;
}

/// <summary>The controller of the hero's body.</summary>
public class HeroBase : Behaviour
{
    /// <summary>The root of the hero's own cameras.</summary>
    public SceneObject cameraRoot;
    /// <summary>Holds the hero's own control panel; its first child is the panel.</summary>
    public SceneObject screen;

    /// <summary>The hero's control panel, shown during the battle, or none.</summary>
    public SceneObject characterScreen => screen.Exists() && screen.transform.childCount > 0 ? screen.transform.GetChild(0).sceneObject : null;

    /// <summary>Hands the battle to the hero when it starts.</summary>
    public virtual void Play() { }
}

/// <summary>The surfer dude fights only as a hero; every placement is a new fighter.</summary>
public class HeroSurferDude : Hero
{
    public override Hero Create() => scene.Instantiate(this);
}

/// <summary>The soldier has no battle instance as a hero.</summary>
public class HeroSoilder : Hero
{
    public override Hero Create() => null;
    public override bool canCreate => false;
}
