using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// Walks its object over the scene's navigation grid (<see cref="NavGrid.active"/>) toward a destination.
/// Setting the destination every frame is cheap: a new path is searched only when the goal moves into
/// another cell or the path ahead is blocked, and searches wait in a line served a few per frame.
/// A goal in a straight line needs no search at all, nor does a goal that moved but is still in a straight
/// line from the corner before the path's end (then only the end moves).
/// With a dynamic rigid body on its object the agent walks it by steering the body's horizontal velocity
/// toward the path with limited acceleration, once per physics step, and only while the body is on the
/// ground: a blow still throws the fighter, and the agent walks on from where it lands. The body is kept
/// upright (its rotation is locked). Without a rigid body, or with a kinematic one, the agent moves the
/// transform itself and keeps it on walkable ground.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Agents keep this multiple of their summed radii between their centres.</summary>
    internal const float SpacingFactor = 1.1f;
    /// <summary>How strongly a crowding neighbour pushes (speed per unit of overlap).</summary>
    const float SeparationGain = 6f;

    /// <summary>Top speed in world units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning speed in degrees per second; 0 keeps the facing as it is.</summary>
    public float angularSpeed = 120f;
    /// <summary>How fast the velocity may change, in world units per second squared (also when braking).</summary>
    public float acceleration = 8f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float stoppingDistance;
    /// <summary>The agent's own radius, used to keep agents apart.</summary>
    public float radius = 0.5f;
    /// <summary>Height of the object's origin above the ground it stands on.</summary>
    public float baseOffset;
    /// <summary>Whether the agent turns its object toward where it walks.</summary>
    public bool updateRotation = true;
    /// <summary>Whether the agent slows down before the end of its path.</summary>
    public bool autoBraking = true;

    internal NavGrid grid;
    internal int gridIndex = -1;
    internal bool planQueued, inPlanQueue;

    Vector3[] corners = new Vector3[8];
    int cornerCount, cornerIndex;
    Vector3 _destination;
    bool hasDestination;
    int goalCell = -1, lastCell = -1;
    bool _isStopped;
    Vector3 _velocity;
    Rigidbody body;
    bool bodyLooked, steering;
    Vector3 steerVelocity;

    /// <summary>Higher above the ground than this, or rising or falling faster, a body is flying and is not steered.</summary>
    const float AirborneHeight = 0.35f, AirborneSpeed = 2f;

    // ---- what the game reads and sets ----

    /// <summary>The point the agent walks to (on the grid); setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => hasDestination ? _destination : simulatedPosition;
        set => SetDestination(value);
    }

    /// <summary>While true the agent brakes to a halt and keeps its path; false walks on.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>The agent's current horizontal velocity (world units per second); a walked body's own.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            _velocity = IsFinite(value) ? Flat(value) : Vector3.Zero;
            var b = DynamicBody();
            if (b != null) b.velocity = new Vector3(_velocity.X, b.velocity.Y, _velocity.Z);
        }
    }

    /// <summary>Where the agent is; setting it moves the agent there at once, kept on walkable ground.</summary>
    public Vector3 nextPosition
    {
        get => simulatedPosition;
        set => MoveTo(value);
    }

    /// <summary>Whether the agent is running and stands on its scene's grid; an agent off the grid is not moved.</summary>
    public bool isOnNavMesh => isActiveAndEnabled && Bind() && OnGrid(simulatedPosition, out _);

    /// <summary>Whether the agent has a path to follow (it may already stand at its end).</summary>
    public bool hasPath => cornerCount > 0;

    /// <summary>Whether a path search was asked for and has not run yet.</summary>
    public bool pathPending => planQueued;

    /// <summary>Length of the rest of the path, 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (cornerCount == 0) return 0;
            var p = simulatedPosition;
            float d = Flat(corners[cornerIndex] - p).Length();
            for (int i = cornerIndex + 1; i < cornerCount; i++) d += Flat(corners[i] - corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Corners of the current path still ahead (the last is the destination).</summary>
    public int cornersAhead => cornerCount - cornerIndex;
    public Vector3 GetCorner(int i) => corners[Math.Clamp(cornerIndex + i, 0, Math.Max(0, cornerCount - 1))];

    /// <summary>
    /// Asks the agent to walk to <paramref name="target"/> (or the nearest walkable point to it). False when
    /// the agent is off the grid, the point is nowhere near walkable ground or cannot be reached from here.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsFinite(target))
        {
            EngineLog.Error($"Navigation: {name} was sent to a non-finite destination; it is ignored.");
            return false;
        }
        if (!isActiveAndEnabled || !Bind()) return false;
        var pos = simulatedPosition;
        if (!OnGrid(pos, out int cell)) return false;
        int gc = grid.NearestWalkable(target);
        if (gc < 0) return false;
        var goal = gc == grid.CellAt(target) ? new Vector3(target.X, grid.HeightAt(gc), target.Z) : grid.CellCenter(gc);
        _destination = goal;
        hasDestination = true;
        if (gc == goalCell && (cornerCount > 0 || planQueued))
        {
            // Same cell as before: the path stands, only its end moves.
            if (cornerCount > 0) corners[cornerCount - 1] = goal;
            return true;
        }
        goalCell = gc;
        return Plan(pos, cell);
    }

    /// <summary>Drops the path and the destination; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        cornerCount = cornerIndex = 0;
        hasDestination = false;
        goalCell = -1;
        planQueued = false;
    }

    /// <summary>Puts the agent at the walkable point nearest <paramref name="position"/>, without a path or speed.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position) || !Bind()) return false;
        int c = grid.NearestWalkable(position);
        if (c < 0) return false;
        var p = c == grid.CellAt(position) ? new Vector3(position.X, grid.HeightAt(c), position.Z) : grid.CellCenter(c);
        ResetPath();
        _velocity = Vector3.Zero;
        var b = DynamicBody();
        if (b != null) b.velocity = Vector3.Zero;
        Place(p + new Vector3(0, baseOffset, 0));
        lastCell = c;
        return true;
    }

    // ---- life cycle ----

    public override void OnEnable() => bodyLooked = false;

    public override void OnDisable()
    {
        var b = body != null && !body.destroyed && !body.isKinematic ? body : null;
        if (b != null && b.jitterBody != null) StopTurning(b);
        ResetPath();
        _velocity = Vector3.Zero;
        steering = false;
        grid?.Unregister(this);
        grid = null;
    }

    public override void OnDestroy() => OnDisable();

    public override void Update()
    {
        steering = false;
        if (!Bind()) return;
        grid.Tick(scene.clock.frameCount);
        var pos = simulatedPosition;
        if (!OnGrid(pos, out int cell)) { _velocity = Vector3.Zero; return; }
        float dt = scene.clock.deltaTime;
        if (!(dt > 0)) return;
        var b = DynamicBody();
        if (b != null) _velocity = Flat(b.velocity);
        if (cell != lastCell)
        {
            lastCell = cell;
            CheckPathAhead(pos, cell);
        }
        var push = cornerCount > 0 && !_isStopped ? grid.Separation(this, new Vector2(pos.X, pos.Z), radius) : Vector2.Zero;
        // Near the end with others crowding it, the spot is taken: stand aside instead of pushing in.
        var desired = DesiredVelocity(pos, push != Vector2.Zero ? radius * 2f : 0f);
        if (push != Vector2.Zero)
        {
            desired += new Vector3(push.X, 0, push.Y) * SeparationGain;
            float len = desired.Length();
            if (len > speed) desired *= speed / len;
        }
        if (b != null)
        {
            // The physics steps of the coming frame walk the body; see FixedUpdate.
            steerVelocity = desired;
            steering = true;
            KeepUpright(b);
            return;
        }
        _velocity = MathX.MoveTowards(Flat(_velocity), desired, MathF.Max(acceleration, 0) * dt);
        Step(pos, cell, dt);
        Turn(dt);
    }

    /// <summary>
    /// Steers a grounded body's horizontal velocity toward the path (a flying one is left to the physics),
    /// and turns it toward where it walks by a yaw rate for this step.
    /// </summary>
    public override void FixedUpdate()
    {
        var b = DynamicBody();
        if (!steering || grid == null)
        {
            if (b != null) StopTurning(b);
            return;
        }
        if (b == null) return;
        var v = b.velocity;
        var pos = simulatedPosition;
        int cell = grid.CellAt(pos);
        float step = scene.clock.fixedDeltaTime;
        var flat = Flat(v);
        if (pos.Y - baseOffset - grid.HeightAt(cell) <= AirborneHeight && MathF.Abs(v.Y) <= AirborneSpeed)
        {
            var h = MathX.MoveTowards(flat, steerVelocity, MathF.Max(acceleration, 0) * step);
            if ((h - flat).LengthSquared() >= 1e-8f) // nothing to change: let a resting body sleep
            {
                b.velocity = new Vector3(h.X, v.Y, h.Z);
                _velocity = flat = h;
            }
        }
        TurnBody(b, flat, step);
    }

    // ---- inner workings ----

    /// <summary>A body tipped over by a blow is stood upright at once, keeping only its yaw.</summary>
    static void KeepUpright(Rigidbody b)
    {
        var rot = b.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (up.Y >= 0.9999f) return;
        var f = Flat(Vector3.Transform(Vector3.UnitZ, rot));
        b.rotation = f.LengthSquared() > 1e-6f ? MathX.LookRotation(f, Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>
    /// Turns a walked body toward its velocity at the turning speed over the coming step. The turn is a
    /// yaw rate the step integrates, not a new orientation: setting one would make the physics drop
    /// the body's contacts with the ground every step.
    /// </summary>
    void TurnBody(Rigidbody b, Vector3 v, float step)
    {
        float rate = 0;
        if (updateRotation && angularSpeed > 0 && v.LengthSquared() >= 0.01f && step > 0)
        {
            var f = Vector3.Transform(Vector3.UnitZ, b.rotation);
            if (f.X * f.X + f.Z * f.Z > 1e-6f)
            {
                float turn = MathF.Atan2(v.X, v.Z) - MathF.Atan2(f.X, f.Z);
                if (turn > MathF.PI) turn -= 2 * MathF.PI; else if (turn < -MathF.PI) turn += 2 * MathF.PI;
                float most = angularSpeed * MathX.Deg2Rad * step;
                turn = Math.Clamp(turn, -most, most);
                if (MathF.Abs(turn) > 1e-5f) rate = turn / step;
            }
        }
        var jb = b.jitterBody;
        var w = jb.AngularVelocity;
        if (w.X != 0 || w.Z != 0 || w.Y != rate) jb.AngularVelocity = new Jitter2.LinearMath.JVector(0, rate, 0);
    }

    static void StopTurning(Rigidbody b)
    {
        var jb = b.jitterBody;
        if (jb == null || !b.freezeRotation) return;
        var w = jb.AngularVelocity;
        if (w.X != 0 || w.Y != 0 || w.Z != 0) jb.AngularVelocity = default;
    }

    /// <summary>Where the agent's object stands now.</summary>
    internal Vector3 simulatedPosition => transform?.position ?? Vector3.Zero;

    /// <summary>The rigid body the agent walks, if its object has a dynamic one in the world; it is kept from turning over.</summary>
    Rigidbody DynamicBody()
    {
        if (body != null && body.destroyed) body = null;
        if (body == null && !bodyLooked)
        {
            body = GetComponent<Rigidbody>();
            bodyLooked = true;
            if (body != null && !body.isKinematic) body.freezeRotation = true;
        }
        return body != null && !body.isKinematic && body.jitterBody != null ? body : null;
    }

    /// <summary>Follows the scene's current grid; says whether there is one.</summary>
    bool Bind()
    {
        if (destroyed) return false;
        var g = scene?.navGrid;
        if (g != grid)
        {
            grid?.Unregister(this);
            grid = g;
            cornerCount = cornerIndex = 0;
            goalCell = lastCell = -1;
            planQueued = inPlanQueue = false;
            if (g != null && isActiveAndEnabled) g.Register(this);
        }
        else if (g != null && gridIndex < 0 && isActiveAndEnabled) g.Register(this);
        return grid != null;
    }

    bool OnGrid(Vector3 pos, out int cell)
    {
        cell = grid.CellAt(pos);
        if (!grid.HasGround(cell)) return false;
        float h = pos.Y - baseOffset - grid.HeightAt(cell);
        return h >= -0.5f && h <= 2f * grid.settings.agentHeight;
    }

    /// <summary>A straight walk when the goal is in sight, otherwise a search in the line of requests.</summary>
    bool Plan(Vector3 pos, int cell)
    {
        int start = grid.IsWalkable(cell) ? cell : grid.NearestWalkable(pos);
        if (start < 0 || grid.RegionOf(start) != grid.RegionOf(goalCell))
        {
            cornerCount = cornerIndex = 0;
            planQueued = false;
            return false;
        }
        lastCell = cell;
        if (grid.LineOfSight(pos, _destination, true))
        {
            corners[0] = _destination;
            cornerCount = 1; cornerIndex = 0;
            planQueued = false;
            return true;
        }
        // The goal still in sight of the corner before the path's end: only the end moves, no search.
        if (cornerCount >= 2 && cornerIndex < cornerCount - 1 && grid.LineOfSight(corners[cornerCount - 2], _destination))
        {
            corners[cornerCount - 1] = _destination;
            planQueued = false;
            return true;
        }
        grid.RequestPlan(this); // the old path, if any, is followed until the new one is ready
        return true;
    }

    /// <summary>Runs the search this agent asked for; false when it no longer needs one.</summary>
    internal bool RunPlan()
    {
        if (destroyed || !isActiveAndEnabled || !hasDestination || grid == null) return false;
        var pos = simulatedPosition;
        int cell = grid.CellAt(pos);
        int start = grid.IsWalkable(cell) ? cell : grid.NearestWalkable(pos);
        if (start < 0) return false;
        cornerCount = grid.FindPath(pos, start, _destination, goalCell, ref corners);
        cornerIndex = 0;
        lastCell = cell;
        return true;
    }

    /// <summary>On entering a new cell: skip a corner that came into sight, re-plan if the next one went out of it.</summary>
    void CheckPathAhead(Vector3 pos, int cell)
    {
        if (cornerCount == 0 || planQueued) return;
        if (cornerIndex < cornerCount - 1 && grid.LineOfSight(pos, corners[cornerIndex + 1], true)) cornerIndex++;
        if (!grid.LineOfSight(pos, corners[cornerIndex], true)) grid.RequestPlan(this);
    }

    /// <summary>Along the path at full speed, braking toward its end; zero within <paramref name="crowdedReach"/> of the end.</summary>
    Vector3 DesiredVelocity(Vector3 pos, float crowdedReach)
    {
        if (_isStopped || cornerCount == 0) return Vector3.Zero;
        float reach = MathF.Max(0.1f, grid.cellSize * 0.5f);
        while (cornerIndex < cornerCount - 1 && Flat(corners[cornerIndex] - pos).LengthSquared() < reach * reach) cornerIndex++;
        var d = Flat(corners[cornerIndex] - pos);
        float dist = d.Length();
        bool last = cornerIndex == cornerCount - 1;
        float s = MathF.Max(speed, 0);
        if (last)
        {
            float left = dist - MathF.Max(stoppingDistance, 0);
            if (left <= MathF.Max(0.05f, crowdedReach)) return Vector3.Zero;
            if (autoBraking && acceleration > 0) s = MathF.Min(s, MathF.Sqrt(2f * acceleration * left));
        }
        if (dist < 1e-5f) return Vector3.Zero;
        return d / dist * s;
    }

    /// <summary>Moves the object by this frame's velocity, sliding along unwalkable cells and keeping to the ground.</summary>
    void Step(Vector3 pos, int cell, float dt)
    {
        if (_velocity == Vector3.Zero) return;
        var np = pos + _velocity * dt;
        int nc = grid.CellAt(np);
        if (!Enterable(cell, nc))
        {
            var px = new Vector3(np.X, pos.Y, pos.Z);
            var pz = new Vector3(pos.X, pos.Y, np.Z);
            int cx = grid.CellAt(px), cz = grid.CellAt(pz);
            if (Enterable(cell, cx)) { np = px; nc = cx; _velocity.Z = 0; }
            else if (Enterable(cell, cz)) { np = pz; nc = cz; _velocity.X = 0; }
            else { _velocity = Vector3.Zero; return; }
        }
        np.Y = grid.HeightAt(nc) + baseOffset;
        Place(np);
    }

    /// <summary>A walkable cell may always be entered; from an unwalkable one (pushed there) any ground leads out.</summary>
    bool Enterable(int from, int to) =>
        grid.IsWalkable(to) || (!grid.IsWalkable(from) && grid.HasGround(to));

    void Turn(float dt)
    {
        if (!updateRotation || !(angularSpeed > 0)) return;
        var v = Flat(_velocity);
        if (v.LengthSquared() < 0.01f) return;
        var t = transform;
        var target = MathX.LookRotation(v, Vector3.UnitY);
        t.rotation = MathX.RotateTowards(t.rotation, target, angularSpeed * dt);
    }

    void MoveTo(Vector3 p)
    {
        if (!IsFinite(p)) { EngineLog.Error($"Navigation: {name} was moved to a non-finite position; it is ignored."); return; }
        if (!Bind()) { Place(p); return; }
        int c = grid.CellAt(p);
        if (!grid.IsWalkable(c))
        {
            c = grid.NearestWalkable(p);
            if (c < 0) return;
            p = grid.CellCenter(c) + new Vector3(0, baseOffset, 0);
        }
        else p.Y = grid.HeightAt(c) + baseOffset;
        Place(p);
    }

    void Place(Vector3 p)
    {
        var b = DynamicBody();
        if (b != null) { b.position = p; return; }
        if (transform != null) transform.position = p;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
