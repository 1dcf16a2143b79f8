using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The body of every fighter: health and its events, strikes accepted once per stamp, hurt and death
/// (the live model swapped for a thrown ragdoll), and the automatic seek-chase-strike loop.
/// </summary>
public class HumanBase : Human
{
    /// <summary>Per-template tuning.</summary>
    [Serializable]
    public class Cfg
    {
        public int health = 60;
        /// <summary>Upper bound of the random delay before the attack loop starts.</summary>
        public float invincibleTime = 2f;
        /// <summary>Factor from movement speed to the animator's run speed.</summary>
        public float runAnimationSpeed = 1f;
        public SoundMeta hurt;
        public SoundMeta dead;
        /// <summary>Impact clips the victim plays when struck.</summary>
        public List<AudioClip> attack = new();
    }

    [Serializable]
    public class Dependency
    {
        /// <summary>The animator of the live (animated) model.</summary>
        public Animator animator;
    }

    static readonly int runHash = Animator.StringToHash("RunSpeed");
    static readonly int attackHash = Animator.StringToHash("Attack");
    static readonly int deadHash = Animator.StringToHash("Dead");
    public static int RUN => runHash;
    public static int ATTACK => attackHash;
    public static int DEAD => deadHash;

    public Dependency dependency = new();
    public Cfg cfg = new();
    public SceneObject liveCollider;
    public ParticleEffect blood;
    public List<SceneObject> bloodstain = new();
    public float bloodstainDistance = 1f;
    public Transform ragdollLocation;
    public float sleepingThreshold = 0.5f;
    public float turnSmooth = 0.2f;
    public float deadForceMultiplier = 5f;
    public float bloodstainChance = 0.5f;
    public float bloodChance = 0.25f;
    public Limiter hurtSoundLimiter = new(0.5f);

    [NonSerialized] int _health;
    [NonSerialized] public int maxHealth = -1;
    /// <summary>(maximum, previous, current) on every change of health.</summary>
    public event Action<int, int, int> onHealthChanged;
    /// <summary>Called on the striker when it kills, with the victim.</summary>
    [NonSerialized] public List<Action<HumanBase>> onMurder = new();
    [NonSerialized] public Updator<int> damageMultiplier = new(1);
    [NonSerialized] int _victimCount;
    public event Action<int> onDealtDamage;
    /// <summary>Called on the shooter when one of its arrows is accepted by its victim.</summary>
    public event Action onArrowLanded;
    public event Action onBattle;
    public event Action<int> onDamage;
    /// <summary>(force × dead-force multiplier, force mode, total ragdoll mass), once at death.</summary>
    public event Action<Vector3, ForceMode, float> onKill;
    [NonSerialized] bool _dead, _active;
    [NonSerialized] NavAgent _agent;
    [NonSerialized] List<Rigidbody> _ragdollRigidbodys = new();
    /// <summary>Every body of the ragdoll, made with the fighter; <see cref="ragdollRigidbodys"/> holds them from death to rest.</summary>
    [NonSerialized] readonly List<Rigidbody> ragdollBodies = new();
    /// <summary>The death cry a moment after the fall, one delegate a fighter.</summary>
    [NonSerialized] Func<bool> deathCry;
    [NonSerialized] Transform _socket;
    [NonSerialized] Sound _sound;
    [NonSerialized] AudioSource _sources;
    [NonSerialized] public HitInstance hits = new();
    [NonSerialized] public Routine lookForTarget, go;
    [NonSerialized] Transform ragdollSocket;
    [NonSerialized] HumanBase chasingTarget;

    public int health
    {
        get => _health;
        private set
        {
            if (_health == value) return;
            int previous = _health;
            _health = value;
            onHealthChanged?.Invoke(maxHealth, previous, value);
        }
    }

    public int victimCount => _victimCount;
    public bool dead => _dead;
    public bool active => _active;
    public NavAgent agent => _agent;
    public List<Rigidbody> ragdollRigidbodys => _ragdollRigidbodys;
    public Transform socket => _socket;
    public Sound sound => _sound;
    public AudioSource sources => _sources;
    public Animator animator => dependency?.animator;
    /// <summary>The target the attack loop is chasing now, if any.</summary>
    public HumanBase target => chasingTarget;

    public override void Start()
    {
        base.Start();
        if (rig.Exists()) rig.sleepThreshold = sleepingThreshold;
        _sources = GetComponent<AudioSource>();
        _agent = GetComponent<NavAgent>();
        if (_agent.Exists()) _agent.enabled = false;
        _sound = GetComponent<Sound>();
        // The spray's whole room, made with the fighter, so that a blow's blood makes no garbage.
        if (blood.Exists()) blood.Reserve(blood.maxParticles);
        if (maxHealth == -1)
        {
            health = cfg.health;
            maxHealth = cfg.health;
        }

        var model = animator.Exists() ? animator.sceneObject : null;
        SceneObject copy = null;
        if (model != null && ragdollLocation != null)
        {
            copy = RagdollKit.MakeCopy(model, ragdollLocation);
            var arrowSocket = copy.GetComponent<ArrowSocket>();
            if (arrowSocket.Exists() && arrowSocket.socket != null) ragdollSocket = arrowSocket.socket;
        }

        var socketObject = new SceneObject("Socket");
        if (liveCollider.Exists()) socketObject.transform.SetParent(liveCollider.transform, false);
        else socketObject.transform.SetParent(transform, false);
        Helper.Reset(socketObject.transform);
        _socket = socketObject.transform;

        if (model != null) RagdollKit.Strip(model.transform);

        if (copy != null)
        {
            // Accessories are dropped on their own at death; the ragdoll goes without them. They are
            // destroyed after the walk, which would otherwise skip the sibling after each one.
            var accessories = new List<SceneObject>();
            Helper.DeepSearch(copy.transform, node =>
            {
                var o = node.sceneObject;
                if (o.GetComponent<Accessory>().Exists())
                {
                    accessories.Add(o);
                    return true;
                }
                var body = o.GetComponent<Rigidbody>();
                if (body.Exists()) body.sleepThreshold = sleepingThreshold;
                return false;
            });
            foreach (var o in accessories) scene.DestroyImmediate(o);
            // The bones' bodies, gathered once: a death hands them to the field's remains without a search.
            GatherRagdollBodies();
            foreach (var c in copy.GetComponentsInChildren<Collider>(true)) c.Prepare();
            // The bones' Jitter bodies and joints are made now, asleep, without shapes and switched off, so that a
            // death wakes them and makes none (RagdollKit: a death used to make them all as the ragdoll joined).
            foreach (var body in ragdollBodies) body.Prepare();
            foreach (var joint in copy.GetComponentsInChildren<CharacterJoint>(true)) joint.Prepare();
        }
        deathCry = CryOut;
    }

    void GatherRagdollBodies()
    {
        ragdollBodies.Clear();
        for (int i = 0; i < ragdollLocation.childCount; i++) ragdollLocation.GetChild(i).sceneObject.GetComponentsInChildren(ragdollBodies, true);
        _ragdollRigidbodys.Capacity = Math.Max(_ragdollRigidbodys.Capacity, ragdollBodies.Count);
    }

    public void BuffHP(int multiplier)
    {
        maxHealth = multiplier * cfg.health;
        health = maxHealth;
    }

    public void BuffDamage(int multiplier) => damageMultiplier.val = multiplier;

    public void ArrowLanded() => onArrowLanded?.Invoke();

    /// <summary>Wakes the fighter when the battle starts.</summary>
    public void Battle() => onBattle?.Invoke();

    public void Blood()
    {
        if (blood.Exists()) blood.Play();
    }

    /// <summary>Applies one strike; true when this fighter accepted the stamp.</summary>
    public bool Damage(int damage, HitStamp hit, Vector3 force, ForceMode mode, HumanBase murderer)
    {
        if (hero == null && !_active) return false;
        if (_dead) return false;
        if (hit == null)
        {
            Lgme.Exception("A strike on " + name + " came without a hit stamp; ignored");
            return false;
        }
        // Accepted first, then applied: the same order as a strike run through the stamp's record, with no
        // delegate made per blow.
        if (!hits.Accept(hit)) return false;
        onDamage?.Invoke(damage);
        if (murderer != null) murderer.onDealtDamage?.Invoke(damage);
        if (damage != 0) health -= damage;
        if (health <= 0) Die(force, mode, murderer);
        else Hurt(hit, force, mode);
        hit.dirty = true;
        return true;
    }

    /// <summary>
    /// The fighter has left the battlefield, thrown over its border or fallen below its ground: it dies there,
    /// nobody's victim, and its ragdoll flies on with the body's motion.
    /// </summary>
    public void LeaveField()
    {
        if (_dead) return;
        var momentum = rig.Exists() && deadForceMultiplier > 0 ? rig.velocity * rig.mass / deadForceMultiplier : Vector3.Zero;
        health = 0;
        Die(momentum, ForceMode.Impulse, null);
    }

    void Hurt(HitStamp hit, Vector3 force, ForceMode mode)
    {
        var limiter = Env.limiter;
        if (limiter != null && limiter.CanPlay() && !hit.dirty && cfg.attack != null && cfg.attack.Count > 0 && cfg.attack[0] != null && _sources.Exists())
        {
            _sources.volume = 0.2f;
            // Whether a blow is heard follows the clock on the wall, so its clip is drawn apart from the
            // battle's randomness: a battle must fight the same at any frame rate and in its replay.
            _sources.PlayOneShot(cfg.attack[Random.Shared.Next(cfg.attack.Count)]);
        }

        if (rig.Exists()) rig.AddForce(force, mode);

        if (cfg.hurt?.clip != null && hurtSoundLimiter.CanPlay() && hero != null && hero.unit != null && hero.unit.playing && _sound.Exists())
            _sound.Play(cfg.hurt, true);

        if (GameRandom.value < bloodChance)
        {
            Blood();
            if (GameRandom.value < bloodstainChance) ScheduleBloodstain();
        }
    }

    void ScheduleBloodstain()
    {
        if (bloodstain == null || bloodstain.Count == 0) return;
        var right = transform.right;
        var forward = transform.forward;
        var at = transform.position
                 + right * GameRandom.Range(-0.5f * bloodstainDistance, 0.5f * bloodstainDistance)
                 + forward * GameRandom.Range(0f, bloodstainDistance);
        at.Y = 0;
        Remains.For(this)?.StainLater(this, at, 0.5f);
    }

    void Die(Vector3 force, ForceMode mode, HumanBase murderer)
    {
        if (murderer != null)
        {
            murderer._victimCount++;
            foreach (var callback in murderer.onMurder.ToArray()) callback?.Invoke(this);
        }

        if (cfg.dead?.clip != null && _sound.Exists())
        {
            _sound.Stop();
            Env.RunDelay(deathCry ??= CryOut, 0.1f);
        }

        _dead = true;
        _active = false;
        if (liveCollider.Exists()) liveCollider.SetActive(false);

        StopAllRoutines();
        go = null;
        lookForTarget = null;
        if (_agent.Exists()) _agent.enabled = false;

        var model = animator.Exists() ? animator.sceneObject : null;
        float totalMass = 0;
        if (ragdollLocation != null)
        {
            if (model != null && ragdollLocation.childCount > 0) RagdollKit.Sync(model.transform, ragdollLocation.GetChild(0));
            if (model != null) model.SetActive(false);
            if (rig.Exists()) scene.Destroy(rig);
            ragdollLocation.sceneObject.SetActive(true);
            if (ragdollBodies.Count == 0) GatherRagdollBodies();
            _ragdollRigidbodys.Clear();
            foreach (var body in ragdollBodies) if (body.Exists() && body.sceneObject.activeInHierarchy) _ragdollRigidbodys.Add(body);
            foreach (var body in _ragdollRigidbodys) totalMass += body.mass;
            if (totalMass > 0)
                foreach (var body in _ragdollRigidbodys)
                    body.AddForce(force * (body.mass / totalMass) * deadForceMultiplier, mode);
        }
        else
        {
            if (model != null) model.SetActive(false);
            if (rig.Exists()) scene.Destroy(rig);
        }

        if (ragdollSocket != null && ragdollSocket.sceneObject.Exists())
        {
            _socket.SetParent(ragdollSocket, true);
            Helper.Reset(_socket);
        }

        onKill?.Invoke(force * deadForceMultiplier, mode, totalMass);
        if (_ragdollRigidbodys.Count > 0) Remains.For(this)?.AddFallen(this);
    }

    bool CryOut()
    {
        if (this.Exists() && _sound.Exists()) _sound.AddPlay(cfg.dead);
        return true;
    }

    /// <summary>Whether the ragdoll has come to rest and lies as a corpse, posed but without physics.</summary>
    public bool corpse => _corpse;
    [NonSerialized] bool _corpse;

    /// <summary>The ragdoll, at rest, keeps its pose and gives up its bodies, colliders and joints.</summary>
    public void LayToRest()
    {
        if (!_dead || _corpse) return;
        _corpse = true;
        if (ragdollLocation != null) RagdollKit.Release(ragdollLocation);
        _ragdollRigidbodys.Clear();
    }

    // ---- the automatic attack loop ----

    /// <summary>
    /// After a random delay, seeks the nearest opponent, chases it and runs the attack routine on contact:
    /// within <paramref name="distance"/> and, for a kind whose strike can be blocked, once <paramref name="reaches"/> says it would land from here.
    /// </summary>
    public void Attack(float distance, Func<IEnumerable<HumanBase>> provider, Func<HumanBase, IEnumerator> factory, Action<HumanBase> chaseCallback,
        Func<HumanBase, bool> reaches = null)
    {
        bool Found(HumanBase candidate)
        {
            chasingTarget = candidate;
            if (this.Exists()) chaseCallback?.Invoke(candidate);
            return false;
        }
        bool Reset()
        {
            if (chasingTarget.Exists() && chasingTarget.dead)
            {
                chasingTarget = null;
                if (this.Exists()) chaseCallback?.Invoke(null);
                return true;
            }
            return false;
        }
        HumanBase Attention() => chasingTarget;

        Env.RunDelay(() =>
        {
            if (!this.Exists()) return true;
            if (_agent.Exists()) _agent.enabled = true;
            chasingTarget = null;
            lookForTarget = StartRoutine(LookForTarget(provider, Found, Reset));
            go = StartRoutine(Go(distance, Attention, factory, reaches));
            _active = true;
            return true;
        }, GameRandom.Range(0f, cfg.invincibleTime));
    }

    /// <summary>Looks at one opponent per frame and switches only to a strictly nearer living one.</summary>
    public IEnumerator LookForTarget(Func<IEnumerable<HumanBase>> provider, Func<HumanBase, bool> found, Func<bool> reset)
    {
        if (provider == null || found == null) yield break;
        HumanBase closest = null;
        // One candidate: false when the search is over.
        bool Examine(HumanBase entry)
        {
            if (!this.Exists()) return false;
            if (reset != null && reset()) closest = null;
            if (entry.Exists() && !entry.dead)
            {
                var me = transform.position;
                if (closest == null || !closest.Exists()
                    || Vector3.DistanceSquared(me, entry.transform.position) < Vector3.DistanceSquared(me, closest.transform.position))
                {
                    closest = entry;
                    if (found(entry)) return false;
                }
            }
            return true;
        }
        while (true)
        {
            var list = provider();
            // The battle's rosters are arrays: walked by index, a pass makes no enumerator.
            if (list is IReadOnlyList<HumanBase> roster)
            {
                for (int i = 0; i < roster.Count; i++)
                {
                    if (!Examine(roster[i])) yield break;
                    yield return null;
                }
            }
            else if (list != null)
            {
                foreach (var entry in list)
                {
                    if (!Examine(entry)) yield break;
                    yield return null;
                }
            }
            yield return null;
        }
    }

    void SetRunSpeed(float v)
    {
        var a = animator;
        if (a.Exists()) a.SetFloat(RUN, v);
    }

    /// <summary>
    /// Chases the current target and runs the attack routine while in contact: nearer than <paramref name="contactDistance"/>
    /// and, when <paramref name="reaches"/> is given, with the strike able to reach it (a bow's line of fire clear); until
    /// then it walks on toward the target, around whatever stands between.
    /// </summary>
    public IEnumerator Go(float contactDistance, Func<HumanBase> attention, Func<HumanBase, IEnumerator> factory, Func<HumanBase, bool> reaches = null)
    {
        float contactSq = contactDistance * contactDistance;
        while (true)
        {
            SetRunSpeed(_agent.Exists() && _agent.enabled ? _agent.velocity.Length() * cfg.runAnimationSpeed : -1);
            var target = attention?.Invoke();
            if (!this.Exists()) yield break;
            if (_dead || !target.Exists() || target.dead)
            {
                if (_agent.Exists()) _agent.enabled = false;
                if (factory == null)
                {
                    SetRunSpeed(-1);
                    yield break;
                }
                yield return null;
                continue;
            }

            if (_agent.Exists()) _agent.enabled = true;

            if (Vector3.DistanceSquared(transform.position, target.transform.position) < contactSq && (reaches == null || reaches(target)))
            {
                var routine = factory?.Invoke(target);
                if (routine == null)
                {
                    if (_agent.Exists()) _agent.isStopped = true;
                    SetRunSpeed(-1);
                    yield break;
                }
                if (_agent.Exists() && _agent.isOnNavMesh) _agent.isStopped = true;
                float savedTurn = _agent.Exists() ? _agent.angularSpeed : 0;
                if (_agent.Exists()) _agent.angularSpeed = 0;
                while (routine.MoveNext())
                {
                    var step = routine.Current;
                    if (!this.Exists()) yield break;
                    if (target.Exists())
                    {
                        var to = target.transform.position - transform.position;
                        if (to.LengthSquared() > 1.0000001e-6f)
                            transform.forward = MathX.Slerp(transform.forward, Vector3.Normalize(to), turnSmooth * GameTime.deltaTime);
                    }
                    yield return step;
                }
                if (this.Exists() && _agent.Exists()) _agent.angularSpeed = savedTurn;
            }

            if (this.Exists() && _agent.Exists() && _agent.isOnNavMesh)
            {
                _agent.isStopped = false;
                _agent.SetDestination(target.transform.position);
            }
            yield return null;
        }
    }
}
