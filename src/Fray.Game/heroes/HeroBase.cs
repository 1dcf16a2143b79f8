using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>A controller the battle hands the player's view to when it starts.</summary>
public abstract class HeroMe : Behaviour
{
    /// <summary>Takes control: the battle has started.</summary>
    public abstract void Play();
}

/// <summary>
/// The controller that lets the player drive the hero's body: a joystick that moves it, a look that
/// turns the view, a jump, a first- and a third-person camera, and a death camera that follows the
/// falling body before the dead screen. It lives on a child of the body; only the body made the
/// player's hero gets past its set-up, every other copy stays inert.
/// </summary>
public class HeroBase : HeroMe
{
    public float cameraDistance = 4;
    /// <summary>The point the third-person camera orbits.</summary>
    public Transform cameraPivot;
    /// <summary>Per physics step, how far the body turns toward the heading in third person.</summary>
    public float cameraSmooth;
    /// <summary>Displacement per physics step at full stick.</summary>
    public float movementSpeed = 0.2f;
    public float moveAnimationSpeed = 10;
    public float heroJumpForce = 200;
    public float jumpCD = 3;
    public Camera firstPerson, thirdPerson;
    /// <summary>Holds the hero's own control panel; its first child is the panel.</summary>
    public SceneObject screen;
    /// <summary>Height above the hero at which the free camera waits when the hero dies.</summary>
    public float deadAttitude = 20;
    /// <summary>Follow rate, per second, of the death camera.</summary>
    public float deadCamSmooth = 5;
    /// <summary>Seconds the death camera runs before the dead screen.</summary>
    public float deadCamTime = 5;
    /// <summary>The root of the hero's camera rig.</summary>
    public Transform cameraLocation;
    public SoundMeta deadSound;

    /// <summary>Look yaw and pitch in degrees; the pitch stays within −90..90.</summary>
    [NonSerialized] public float horizontal, vertical;
    /// <summary>Applied at every physics step while moving.</summary>
    [NonSerialized] public Vector3 moveDelta;
    /// <summary>The heading the body turns toward in third person.</summary>
    [NonSerialized] public Quaternion moveRotation = Quaternion.Identity;
    /// <summary>Movement watchdog: 0 idle, 1 moved this frame, 2 a frame went by without a move.</summary>
    [NonSerialized] public int resetor;
    [NonSerialized] public bool exitMoving;
    [NonSerialized] public Vector3 keepMovingDirection;
    /// <summary>Game time of the last jump; none yet, so the first jump is never refused.</summary>
    [NonSerialized] public float lastJumpTime = float.NegativeInfinity;
    /// <summary>The physics step turns, aims and moves only while set.</summary>
    [NonSerialized] public bool dirty;
    [NonSerialized] public Unit unit;
    [NonSerialized] HumanBase _human;
    [NonSerialized] bool _controlling;

    public HumanBase human => _human;
    public bool controlling => _controlling;
    public Transform cameraRoot => cameraLocation;

    /// <summary>The hero's control panel, shown during the battle, or none.</summary>
    public SceneObject characterScreen => screen.Exists() && screen.transform.childCount > 0 ? screen.transform.GetChild(0).sceneObject : null;

    bool firstPersonActive => firstPerson.Exists() && firstPerson.sceneObject.activeSelf;

    public override void Start()
    {
        var parent = transform.parent;
        unit = parent?.sceneObject.GetComponent<Unit>();
        Show(firstPerson, false);
        Show(thirdPerson, false);
        if (unit == null || !unit.playing) return; // a fighter fielded as an ordinary unit: inert
        if (screen.Exists()) screen.SetActive(false);
        _human = parent.sceneObject.GetComponent<HumanBase>();
        var current = Env.levelControl?.currentHero;
        if (current.Exists() && _human != null && current.sceneObject != _human.sceneObject)
        {
            sceneObject.SetActive(false);
            return;
        }
        if (_human == null) return;
        if (_human.agent.Exists()) _human.agent.enabled = false;
        _human.onKill += OnDeath;
        horizontal = transform.eulerAngles.Y;
    }

    static void Show(Camera c, bool shown)
    {
        if (c.Exists()) c.sceneObject.SetActive(shown);
    }

    public override void Play()
    {
        Show(firstPerson, true);
        _controlling = true;
        var free = Env.godCam;
        if (free.Exists()) free.sceneObject.SetActive(false);
    }

    /// <summary>Turns the view by a drag, scaled by the player's view sensitivity.</summary>
    public void Look(Vector2 delta)
    {
        dirty = true;
        var s = Env.save?.cameraSensitivity ?? Vector2.One;
        vertical = Math.Clamp(vertical + delta.Y * s.Y, -90f, 90f);
        horizontal = (horizontal + delta.X * s.X) % 360f;
    }

    /// <summary>The signed angle about the up axis from a to b, in degrees.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b) => GodCam.SignedAngle(a, b, Vector3.UnitY);

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);

    /// <summary>Sets the movement of the coming physics steps: along the stick, turned by the view.</summary>
    public void Move(Vector3 direction, float manitude)
    {
        dirty = true;
        resetor = 1;
        if (direction.LengthSquared() < 0.01f || _human == null)
        {
            dirty = false;
            moveDelta = Vector3.Zero;
            return;
        }
        var f = new Vector3(direction.X, 0, direction.Z);
        Vector3 d;
        if (firstPersonActive)
            d = Vector3.Transform(_human.transform.forward, Yaw(SignedAngle(Vector3.UnitZ, f)));
        else
        {
            moveRotation = Yaw(SignedAngle(-Vector3.UnitZ, f)) * Yaw(horizontal) * Yaw(180);
            d = Vector3.Transform(Vector3.UnitZ, moveRotation);
        }
        moveDelta = d * movementSpeed * Math.Clamp(manitude, 0f, 1f);
        SetRunSpeed(movementSpeed * moveAnimationSpeed);
    }

    void SetRunSpeed(float value)
    {
        var a = _human?.animator;
        if (a.Exists()) a.SetFloat(HumanBase.RUN, value);
    }

    /// <summary>The watchdog: a frame without a <see cref="Move"/> and then another stop the hero.</summary>
    public override void Update()
    {
        if (!_controlling) return;
        if (resetor == 2)
        {
            resetor = 0;
            dirty = false;
            moveDelta = Vector3.Zero;
            SetRunSpeed(-1);
        }
        else if (resetor == 1) resetor = 2;
    }

    public override void FixedUpdate()
    {
        if (!_controlling || !dirty || _human == null || _human.dead) return;
        var body = _human.rig;
        if (!body.Exists()) return;
        if (firstPersonActive)
        {
            body.MoveRotation(Yaw(horizontal));
            firstPerson.transform.localRotation = Pitch(-vertical);
        }
        else
        {
            var current = body.rotation;
            var r = Nlerp(current, moveRotation, cameraSmooth);
            var c = current * Quaternion.Inverse(r) * Yaw(horizontal) * Pitch(-vertical);
            if (thirdPerson.Exists())
            {
                var pivot = cameraPivot != null ? cameraPivot.position : transform.position;
                thirdPerson.transform.SetPositionAndRotation(pivot + Vector3.Transform(-Vector3.UnitZ, c) * cameraDistance, c);
            }
            body.MoveRotation(r);
        }
        body.MovePosition(body.position + moveDelta);
    }

    /// <summary>Normalised linear interpolation along the shorter way, the factor clamped to 0..1.</summary>
    static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Calls <see cref="Move"/> every frame with the latest direction until stopped or cancelled.</summary>
    public void KeepMoving(Vector3 direction, float manitude, Func<bool> cancal)
    {
        exitMoving = false;
        keepMovingDirection = direction;
        Env.RunDelay(() =>
        {
            if (!this.Exists()) return true;
            Move(keepMovingDirection, manitude);
            return (cancal != null && cancal()) || exitMoving;
        }, -1, 0);
    }

    /// <summary>Changes the moving direction; starts moving again after a stop.</summary>
    public void UpdateKeepMoving(Vector3 direction, float manitude, Func<bool> cancel)
    {
        keepMovingDirection = direction;
        if (exitMoving) KeepMoving(direction, manitude, cancel);
    }

    public void StopMoving() => exitMoving = true;

    /// <summary>An upward push, at most once per <see cref="jumpCD"/> seconds.</summary>
    public void Jump()
    {
        if (!(GameTime.time - lastJumpTime > jumpCD)) return;
        var body = _human != null ? _human.rig : null;
        if (!body.Exists()) return;
        body.AddForce(Vector3.UnitY * heroJumpForce, ForceMode.Impulse);
        lastJumpTime = GameTime.time;
    }

    /// <summary>Switches between the first- and the third-person view while the player drives the hero.</summary>
    public void SwitchCamera()
    {
        if (!_controlling) return;
        if (firstPerson.Exists()) firstPerson.sceneObject.SetActive(!firstPerson.sceneObject.activeSelf);
        if (thirdPerson.Exists()) thirdPerson.sceneObject.SetActive(!thirdPerson.sceneObject.activeSelf);
    }

    /// <summary>The hero fell: the free camera follows the body from above, then the dead screen opens.</summary>
    void OnDeath(Vector3 force, ForceMode mode, float mass)
    {
        Show(firstPerson, false);
        Show(thirdPerson, false);
        var free = Env.godCam;
        if (!free.Exists()) return;
        free.sceneObject.SetActive(true);
        var cam = free.transform;
        cam.position = transform.position + deadAttitude * Vector3.UnitY;
        // The ragdoll's first part is followed by its transform, which stays where it lies once the ragdoll
        // has come to rest and given up its bodies.
        var bodies = _human.ragdollRigidbodys;
        var lying = bodies.Count > 0 && bodies[0].Exists() ? bodies[0].transform : null;
        var last = transform.position;
        var target = cam.position;
        Env.sound?.Play(deadSound, false);
        Env.Run(() =>
        {
            if (!this.Exists() || !free.Exists()) return;
            var p = lying != null && lying.sceneObject.Exists() ? lying.position : transform.position;
            cam.LookAt(p, Vector3.UnitY);
            target += p - last;
            cam.position = Vector3.Lerp(cam.position, target, Math.Clamp(deadCamSmooth * GameTime.deltaTime, 0f, 1f));
            last = p;
            free.UpdateTransform();
        }, 0, deadCamTime, () =>
        {
            if (this.Exists()) Env.levelControl?.DeadScreen();
        }, () => !this.Exists());
    }
}
