using Fray.Engine;

namespace Fray.Game;

/// <summary>Hides its scene object as soon as the game runs: content seen only while it is made.</summary>
[ExecutionOrder(-1)]
public sealed class DeactivateOnPlay : Behaviour
{
    public override void Start() => sceneObject.SetActive(false);
}

/// <summary>Switches off every collider below its scene object until the battle starts.</summary>
public sealed class autoDisable : Behaviour
{
    [NonSerialized] readonly List<Collider> switchedOff = new();

    public override void Start()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            c.enabled = false;
            switchedOff.Add(c);
        }
        var map = Env.levelControl?.currentLevel?.map;
        if (map.Exists()) map.onBattle += SwitchOn;
    }

    void SwitchOn()
    {
        foreach (var c in switchedOff)
            if (c.Exists()) c.enabled = true;
    }
}
