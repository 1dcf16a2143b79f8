using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The free battlefield camera: one finger on the control panel pans, two pinch to zoom, the rotate
/// button and a second finger turn it. A move that would come near scenery is refused whole.
/// The battlefield behind the interface is part of the control panel: a finger (or mouse button) that
/// lands where no interface element catches it counts as pressed on the panel until it lifts. On the
/// desktop the "RotateCamera" action (the right mouse button) holds the rotate button and the "Zoom"
/// action (the wheel) zooms in steps; both go through the same paths as the fingers.
/// </summary>
public class GodCam : Behaviour
{
    [NonSerialized] bool _mobileRotate;
    [NonSerialized] Camera _cam;
    public float collisionOffsetDistance = 0.6f;
    [NonSerialized] public Vector2 camRotation;
    [NonSerialized] public bool dirty;
    [NonSerialized] public float fingerDistance = -1;
    [NonSerialized] public int controlPanelTouchCount;
    /// <summary>Pinch distance (screen-normalised) that one step of the "Zoom" action stands for.</summary>
    public float zoomStep = 0.025f;

    // Fingers counted on the panel because they landed on the battlefield, not through the panel's handlers.
    [NonSerialized] readonly List<int> battlefieldFingers = new();
    // This frame's fingers as the camera sees them: a held "RotateCamera" action is one more finger, on the rotate button.
    [NonSerialized] readonly List<Touch> fingers = new();

    public bool mobileRotate { get => _mobileRotate; set => _mobileRotate = value; }
    public Camera cam => _cam ??= GetComponent<Camera>();

    public Vector3 forward
    {
        get => transform.forward;
        set
        {
            dirty = true;
            transform.LookAt(transform.position + value, Vector3.UnitY);
            camRotation.X = SignedAngle(Vector3.UnitX, transform.right, Vector3.UnitY);
            camRotation.Y = SignedAngle(Vector3.UnitY, transform.up, transform.right);
        }
    }

    /// <summary>The unsigned angle in degrees, negated when the turn from a to b runs against n.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 n)
    {
        float lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * MathX.Rad2Deg;
        return Vector3.Dot(n, Vector3.Cross(a, b)) < 0 ? -angle : angle;
    }

    public override void Start()
    {
        _cam = GetComponent<Camera>();
        if (!dirty) forward = transform.forward;
    }

    public void UpdateTransform() => forward = transform.forward;

    /// <summary>While the free camera is on, pointers that the interface lets through go into the world it shows.</summary>
    public override void OnEnable()
    {
        if (scene != null) scene.interfaceEvents.worldRaycaster = WorldTarget;
    }

    /// <summary>What lies in the world under a screen point: the first collider on the camera's ray, the interface's layer aside.</summary>
    SceneObject WorldTarget(Vector2 screenPoint)
    {
        if (cam == null || !isActiveAndEnabled) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        return Physics.Raycast(ray.origin, ray.direction, float.PositiveInfinity, ~(1 << Layers.UI), out var hit) ? hit.collider.sceneObject : null;
    }

    public void AddControlPanelTouchCount(PointerEventData e) => controlPanelTouchCount = Math.Clamp(controlPanelTouchCount + 1, 0, 2);
    public void ReduceControlPanelTouchCount(PointerEventData e) => controlPanelTouchCount = Math.Clamp(controlPanelTouchCount - 1, 0, 2);
    public void mobileSetRotation(PointerEventData e) => _mobileRotate = true;
    public void mobileCancelRotation(PointerEventData e) => _mobileRotate = false;

    public override void OnDisable()
    {
        if (scene != null && scene.interfaceEvents.worldRaycaster == (Func<Vector2, SceneObject>)WorldTarget) scene.interfaceEvents.worldRaycaster = null;
        // Fingers that lift while the camera is hidden are never seen ending.
        foreach (var _ in battlefieldFingers) ReduceControlPanelTouchCount(null);
        battlefieldFingers.Clear();
    }

    public override void Update()
    {
        var input = scene.input;
        var screen = input.screenSize;
        float w = screen.X, h = screen.Y;
        if (!(w > 0 && h > 0)) return;

        var rotateButton = input.actions[InputActions.RotateCamera];
        if (rotateButton.isPressed) mobileSetRotation(null);
        else if (rotateButton.wasReleasedThisFrame) mobileCancelRotation(null);
        CountBattlefieldFingers(input);
        fingers.Clear();
        if (rotateButton.isPressed) fingers.Add(default);
        fingers.AddRange(input.touches);

        float wheel = input.actions[InputActions.Zoom].value.X;
        if (wheel != 0 && !scene.interfaceEvents.IsPointerOverInterface(0))
            Zoom(wheel * Settings.zoomSensitivity * zoomStep);

        if (fingers.Count >= 2 && controlPanelTouchCount >= 1)
        {
            if (_mobileRotate)
            {
                var d = fingers[1].deltaPosition;
                Rotate(new Vector2(-d.X / w * Settings.rotateSensitivity.X, -d.Y / h * Settings.rotateSensitivity.Y));
                return;
            }
            if (controlPanelTouchCount < 2) return;
            var p0 = fingers[0].position / new Vector2(w, h);
            var p1 = fingers[1].position / new Vector2(w, h);
            float dist = Vector2.Distance(p0, p1);
            if (fingerDistance > 0) Zoom((dist - fingerDistance) * Settings.zoomSensitivity);
            fingerDistance = dist;
            return;
        }
        if (fingers.Count == 0)
        {
            _mobileRotate = false;
            controlPanelTouchCount = 0;
            battlefieldFingers.Clear();
        }
        else if (controlPanelTouchCount >= 1)
        {
            var d = fingers[0].deltaPosition;
            Pan(new Vector2(-d.X / w * Settings.panSensitivity, -d.Y / h * Settings.panSensitivity));
        }
        fingerDistance = -1;
    }

    /// <summary>
    /// A finger that lands where the interface lets it through is pressed on the panel, and leaves it
    /// when it lifts (before this frame's moves, as the panel's own pointer-up handler would).
    /// </summary>
    void CountBattlefieldFingers(InputState input)
    {
        for (int i = battlefieldFingers.Count - 1; i >= 0; i--)
        {
            int id = battlefieldFingers[i];
            bool gone = true;
            foreach (var t in input.touches)
                if (t.fingerId == id) { gone = t.phase is TouchPhase.Ended or TouchPhase.Canceled; break; }
            if (!gone) continue;
            battlefieldFingers.RemoveAt(i);
            ReduceControlPanelTouchCount(null);
        }
        foreach (var t in input.touches)
        {
            if (t.phase != TouchPhase.Began || battlefieldFingers.Contains(t.fingerId)) continue;
            if (scene.interfaceEvents.IsPointerOverInterface(t.fingerId)) continue;
            battlefieldFingers.Add(t.fingerId);
            AddControlPanelTouchCount(null);
        }
    }

    public void Rotate(Vector2 delta)
    {
        camRotation.X += delta.X;
        camRotation.Y -= delta.Y;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, camRotation.X * MathX.Deg2Rad)
                             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, camRotation.Y * MathX.Deg2Rad);
    }

    public void Zoom(float delta) => MoveTo(transform.position + transform.forward * delta);

    public void Pan(Vector2 delta) => MoveTo(transform.position + transform.right * delta.X + transform.up * delta.Y);

    void MoveTo(Vector3 end)
    {
        if (Clear(transform.position, end)) transform.position = end;
    }

    /// <summary>True when nothing lies on the way, nor within the offset beyond its end.</summary>
    public bool Clear(Vector3 start, Vector3 end)
    {
        var way = end - start;
        float length = way.Length();
        if (!float.IsFinite(length)) return false;
        if (length < 1e-9f) return true;
        return !Physics.Raycast(start, way / length, length + collisionOffsetDistance, Physics.DefaultRaycastLayers, out _);
    }
}

/// <summary>
/// Binds an element of the screen to the free camera: pressing and lifting a finger on it counts the
/// finger on the camera control panel, or, for the rotate button, holds and releases the button.
/// </summary>
public class GodCamControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The camera this element drives; absent: the root component's free camera.</summary>
    public GodCam godCam;
    /// <summary>This element is the rotate button, not the control panel.</summary>
    public bool rotateButton;

    GodCam target => godCam.Exists() ? godCam : Env.godCam;

    public void OnPointerDown(PointerEventData e)
    {
        var cam = target;
        if (!cam.Exists()) return;
        if (rotateButton) cam.mobileSetRotation(e);
        else cam.AddControlPanelTouchCount(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var cam = target;
        if (!cam.Exists()) return;
        if (rotateButton) cam.mobileCancelRotation(e);
        else cam.ReduceControlPanelTouchCount(e);
    }
}

/// <summary>A level's own camera: takes over from the hero's cameras and hides the interface when the battle starts.</summary>
public class FollowCam : Behaviour
{
    public override void Start()
    {
        sceneObject.SetActive(false);
        var map = Env.levelControl?.currentMap;
        if (map != null) map.onBattle += OnBattle;
    }

    void OnBattle()
    {
        if (!this.Exists()) return;
        var hero = Env.levelControl?.currentHero;
        var rig = hero.Exists() && hero.heroBase.Exists() ? hero.heroBase.cameraRoot : null;
        if (rig != null && rig.sceneObject.Exists()) rig.sceneObject.SetActive(false);
        sceneObject.SetActive(true);
        if (Env.canvas.Exists()) Env.canvas.SetActive(false);
    }
}
