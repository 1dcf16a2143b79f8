using Fray.Engine;

namespace Fray.Game;

/// <summary>A fighter template that can be the player's hero.</summary>
public class Hero : Behaviour
{
    public Unit unit;
    public HeroBase heroBase;
}

/// <summary>The controller of the hero's body.</summary>
public class HeroBase : Behaviour
{
    /// <summary>The root of the hero's own cameras.</summary>
    public SceneObject cameraRoot;

    /// <summary>Hands the battle to the hero when it starts.</summary>
    public virtual void Play() { }
}
