using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A fighter template that can be the player's hero: it links the fighter to its unit and its controller,
/// says whether the fighter is offered only as a hero, and makes the battle instance when the player
/// places the hero. Each kind adds the actions its control panel's buttons trigger.
/// </summary>
public abstract class Hero : Behaviour
{
    public Unit _unit;
    public HeroBase _heroBase;
    [NonSerialized] public bool selected;
    public bool _heroOnly;
    /// <summary>Height above the feet from which the hero looks for an enemy straight ahead.</summary>
    public float aimHeight = 1.2f;

    public Unit unit => _unit ??= GetComponent<Unit>();
    public HeroBase heroBase => _heroBase;
    public bool heroOnly => _heroOnly;

    /// <summary>The hero's body.</summary>
    public HumanBase human => unit?.human;
    protected bool dead => human == null || human.dead;
    protected Animator animator => human?.animator;
    protected Sound voice => human?.sound;

    /// <summary>The battle instance of this hero, or none for a kind that cannot be placed.</summary>
    public abstract Hero Create();

    /// <summary>Whether <see cref="Create"/> gives a fighter; a hero without one is not offered.</summary>
    public virtual bool canCreate => true;

    /// <summary>The player's actions in the order of the panel's skill buttons: the strike first.</summary>
    public virtual Action[] actions => Array.Empty<Action>();

    /// <summary>A strike began; the strike can be used again after the given seconds.</summary>
    public event Action<float> onStrike;

    protected void Struck(CrosslayerAnimation action) => onStrike?.Invoke(action.totalTime);

    /// <summary>
    /// After <paramref name="delay"/> seconds a new strike opens <paramref name="detector"/> for
    /// <paramref name="window"/> seconds; each enemy it reports is handed over with the strike's stamp.
    /// The detector is asked for when the window opens.
    /// </summary>
    protected void StrikeWindow(Func<Detector> detector, float delay, float window, Action<Enemy, HitStamp> each)
    {
        Env.RunDelay(() =>
        {
            var d = this.Exists() ? detector() : null;
            if (!d.Exists()) return true;
            var stamp = new HitStamp();
            d.Detect(window, colliders =>
            {
                foreach (var c in colliders)
                    if (Helper.GetComponent<Enemy>(c.attachedRigidbody, out var enemy) && enemy.human != null && this.Exists())
                        each(enemy, stamp);
            });
            return true;
        }, delay);
    }

    /// <summary>Deals one strike to an enemy, pushed along the hero's forward; true when it took damage.</summary>
    protected bool Deal(Enemy enemy, int damage, HitStamp stamp, float force) =>
        enemy.human.Damage(damage, stamp, transform.forward * force, ForceMode.Impulse, human);

    /// <summary>
    /// The enemy straight ahead: the first thing a ray from <paramref name="ahead"/> units in front of the
    /// hero, at its aim height, meets within <paramref name="reach"/> (the hero's own body aside), when
    /// that is an enemy.
    /// </summary>
    protected Enemy EnemyAhead(float ahead, float reach)
    {
        var forward = transform.forward;
        var origin = transform.position + Vector3.UnitY * aimHeight + forward * ahead;
        foreach (var hit in Physics.RaycastAll(origin, forward, reach))
        {
            var body = hit.rigidbody;
            if (body != null && body.sceneObject == sceneObject) continue;
            return Helper.GetComponent<Enemy>(body, out var enemy) ? enemy : null;
        }
        return null;
    }
}
