/*
 * Checks grid baking, line of sight and agent movement, first on grids baked from plain NavShape
 * boxes and then on scenes with colliders and rigid bodies. Tests that bake from shapes and use
 * agents assign the grid to host.scene.navGrid, while baking from a map's transform makes the
 * result NavGrid.active by itself. SetDestination answers at once whether a goal is accepted; a
 * goal out of sight waits in pendingPlans until a frame runs its search, and planCount counts the
 * searches done. A frame lasts a fiftieth of a second, which the frame counts and speeds in the
 * tests depend on.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class NavigationTests
{
    /// <summary>A 40 x 40 floor at y 0 centred on the origin, with a wall across x = -8..8 at z = 0.</summary>
    static NavGrid WallMap(HeadlessHost host, NavGridSettings settings = null)
    {
        // The box is centred at y -0.5 and is 1 high, so its top, the surface walked on, lies at y
        // 0. The wall likewise spans y 0 to 2 and z -0.5 to 0.5.
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)) };
        var obstacles = new[] { NavShape.Box(new Vector3(0, 1, 0), new Vector3(16, 2, 1)) };
        var grid = NavGrid.Bake(ground, obstacles, settings);
        host.scene.navGrid = grid;
        return grid;
    }

    /// <summary>
    /// The position is set before the component is added, so the agent already stands in its place
    /// when it is attached.
    /// </summary>
    static NavAgent Agent(Vector3 at, string name = "agent")
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o.AddComponent<NavAgent>();
    }

    static NavShape Wall => NavShape.Box(new Vector3(0, 1, 0), new Vector3(16, 2, 1));

    /// <summary>
    /// Distance in the ground plane from a point to the wall's rectangle. Each axis counts only
    /// what lies beyond the half size, so a point inside gives 0, and (11, 0, 4.5) gives 3 and 4,
    /// hence 5.
    /// </summary>
    static float DistanceToWall(Vector3 p)
    {
        float ox = MathF.Max(MathF.Abs(p.X) - 8f, 0), oz = MathF.Max(MathF.Abs(p.Z) - 0.5f, 0);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    [Fact]
    public void Bake_marks_ground_walkable_and_obstacles_grown_by_the_agent_radius_blocked()
    {
        using var host = new HeadlessHost();
        // With a radius of 0.5 the wall's face at z 0.5 blocks up to about z 1, which is why 0.8
        // fails and 1.3 passes. The floor's edge at x 20 is pulled in by the same rule.
        var grid = WallMap(host, new NavGridSettings { cellSize = 0.5f, agentRadius = 0.5f });
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 5)));
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));          // inside the wall
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0.8f)));       // within the radius of it
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 1.3f)));        // clear of it
        Assert.False(grid.IsWalkable(new Vector3(19.9f, 0, 0)));      // the floor's edge is eroded
        Assert.False(grid.IsWalkable(new Vector3(30, 0, 0)));         // off the floor
        Assert.Equal(0f, grid.HeightAt(grid.CellAt(new Vector3(3, 0, 3))));
        // The floor reaches 12 beyond each end of the wall, so both sides stay joined in a single
        // region.
        Assert.Equal(1, grid.regionCount);
    }

    /// <summary>
    /// The obstacles span y 0 to 0.3, 2 to 3 and 0 to 2, against a step height of 0.4 and an agent
    /// height of 2. The second starts exactly at the agent's height, so touching that limit does
    /// not block.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.3f, true)]   // low: stepped over
    [InlineData(2.5f, 1.0f, true)]    // high: passed under
    [InlineData(1.0f, 2.0f, false)]   // in the way
    public void Obstacles_block_only_between_step_height_and_agent_height(float centerY, float height, bool walkable)
    {
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)) };
        var obstacle = NavShape.Box(new Vector3(0, centerY, 0), new Vector3(2, height, 2));
        var grid = NavGrid.Bake(ground, new[] { obstacle }, new NavGridSettings { stepHeight = 0.4f, agentHeight = 2f });
        Assert.Equal(walkable, grid.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void A_turned_box_blocks_along_its_own_axes()
    {
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30)) };
        // A long thin wall turned 90 degrees runs along x.
        var grid = NavGrid.Bake(ground, new[] { NavShape.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 10), 90) }, new NavGridSettings { agentRadius = 0.2f });
        // Turned by 90 degrees, the 1 x 10 box covers x -5 to 5 and only z -0.5 to 0.5. If the
        // turn were ignored, both answers would be reversed.
        Assert.False(grid.IsWalkable(new Vector3(4, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 4)));
    }

    [Fact]
    public void A_map_of_100_by_100_with_many_obstacles_bakes_into_one_grid()
    {
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)) };
        var obstacles = new List<NavShape>();
        // Twenty columns 4.5 apart and ten rows 9 apart; i / 20 is integer division and gives the
        // row. The walkable point checked below, x -42.75, lies midway between the first two
        // columns, 2.25 from either centre.
        for (int i = 0; i < 200; i++) obstacles.Add(NavShape.Circle(new Vector3(-45 + (i % 20) * 4.5f, 1, -45 + (i / 20) * 9f), 0.5f, 2));
        var grid = NavGrid.Bake(ground, obstacles, new NavGridSettings { cellSize = 0.25f });
        // 100 / 0.25 = 400 cells, and the two border cells make 402.
        Assert.Equal(402, grid.width);          // the ground plus an empty border cell each side
        Assert.False(grid.IsWalkable(new Vector3(-45, 0, -45)));
        Assert.True(grid.IsWalkable(new Vector3(-42.75f, 0, -45)));
    }

    [Fact]
    public void Line_of_sight_is_broken_by_the_wall_and_clear_beside_it()
    {
        using var host = new HeadlessHost();
        var grid = WallMap(host);
        // The four lines cross the wall, pass 2 beyond its end at x 8, stay in front of it, and
        // leave the floor, which ends at x 20.
        Assert.False(grid.LineOfSight(new Vector3(0, 0, -5), new Vector3(0, 0, 5)));
        Assert.True(grid.LineOfSight(new Vector3(10, 0, -5), new Vector3(10, 0, 5)));
        Assert.True(grid.LineOfSight(new Vector3(-5, 0, -5), new Vector3(5, 0, -3)));
        Assert.False(grid.LineOfSight(new Vector3(0, 0, -5), new Vector3(50, 0, 5))); // ends off the grid
    }

    [Fact]
    public void An_agent_walks_around_the_wall_and_stops_within_its_stopping_distance()
    {
        using var host = new HeadlessHost();
        var grid = WallMap(host);
        var agent = Agent(new Vector3(0, 0, -4));
        agent.stoppingDistance = 0.5f;
        var goal = new Vector3(0, 0, 4);
        Assert.True(agent.SetDestination(goal));
        // The straight line is blocked, so the path needs a search, and the search runs within a
        // frame. The path and its corners can be checked only after this one.
        host.Frame();
        Assert.True(agent.hasPath);
        Assert.True(agent.cornersAhead >= 2, "the path bends around the wall");
        Assert.Equal(1, grid.planCount);
        Assert.True(agent.remainingDistance > 8f + 8f, $"the way round is {agent.remainingDistance}"); // out to the wall's end and back
        float closest = float.MaxValue;
        bool arrived = host.Until(() =>
        {
            // The condition also records the closest approach each time it is evaluated, so the
            // wall clearance is measured along the whole walk and not just at the goal.
            closest = MathF.Min(closest, DistanceToWall(agent.transform.position));
            // Zero velocity alone would also be true of an agent that had not set off, so the
            // distance to the goal is required as well.
            return agent.velocity == Vector3.Zero && Vector3.Distance(agent.transform.position, goal) <= 0.6f;
        }, 20f);
        Assert.True(arrived, $"stood at {agent.transform.position}");
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= agent.stoppingDistance + 0.1f);
        Assert.True(closest >= 0.3f, $"came within {closest} of the wall");
        // Further frames show that the agent has come to rest: it must not creep on, drift away or
        // start again.
        host.Frames(20);
        Assert.Equal(0f, agent.velocity.Length());
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= agent.stoppingDistance + 0.1f);
    }

    [Fact]
    public void A_destination_in_a_straight_line_needs_no_search()
    {
        using var host = new HeadlessHost();
        var grid = WallMap(host);
        var agent = Agent(new Vector3(-5, 0, -5));
        Assert.True(agent.SetDestination(new Vector3(5, 0, -3)));
        // The path is there before any frame has run, because a goal in plain sight is taken as a
        // single corner. The search count therefore stays at 0 for the whole walk.
        Assert.True(agent.hasPath);
        Assert.Equal(1, agent.cornersAhead);
        host.Seconds(5);
        Assert.Equal(0, grid.planCount);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, -3)) < 0.2f);
    }

    [Fact]
    public void An_agent_off_the_grid_is_not_on_the_mesh_and_is_not_moved()
    {
        using var host = new HeadlessHost();
        WallMap(host);
        var agent = Agent(new Vector3(100, 0, 100));
        // This one has floor above it at the same x and z, so being on the mesh must depend on
        // height as well as on the cell.
        var fallen = Agent(new Vector3(0, -5, 5), "fallen");   // below the floor
        Assert.False(agent.isOnNavMesh);
        Assert.False(fallen.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.False(fallen.SetDestination(new Vector3(0, 0, 8)));
        // Even a velocity set by hand must not move an agent that is off the mesh, so the
        // positions below are compared exactly.
        agent.velocity = new Vector3(1, 0, 0);
        host.Frames(30);
        Assert.Equal(new Vector3(100, 0, 100), agent.transform.position);
        Assert.Equal(new Vector3(0, -5, 5), fallen.transform.position);
        Assert.False(agent.hasPath);
    }

    /// <summary>
    /// With no grid in the scene the agent must refuse goals and stay put through its frames
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_grid_an_agent_is_off_the_mesh()
    {
        using var host = new HeadlessHost();
        var agent = Agent(Vector3.Zero);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        host.Frames(3);
        Assert.Equal(Vector3.Zero, agent.transform.position);
    }

    [Fact]
    public void A_goal_moving_within_its_cell_does_not_replan_and_into_another_cell_out_of_sight_does()
    {
        using var host = new HeadlessHost();
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)) };
        var walls = new[] { Wall, NavShape.Box(new Vector3(10, 1, 4), new Vector3(20, 2, 1)) }; // a second wall, x 0..20 at z 4
        var grid = NavGrid.Bake(ground, walls, null);
        host.scene.navGrid = grid;
        var agent = Agent(new Vector3(0, 0, -6));
        // Starting from the centre of a cell leaves room on every side for the small offsets
        // below, which grow to 0.2 in x and -0.16 in z.
        var goal = grid.CellCenter(grid.CellAt(new Vector3(-4, 0, 6)));
        agent.SetDestination(goal);
        host.Frame();
        Assert.Equal(1, grid.planCount);
        for (int i = 0; i < 5; i++)
        {
            agent.SetDestination(goal + new Vector3(0.05f * i, 0, -0.04f * i)); // stays in the cell
            host.Frame();
        }
        Assert.Equal(1, grid.planCount);
        // Although no search ran, the last request counts in full: both the destination and the
        // path's final corner move to the exact point asked for, not to the cell's centre.
        Assert.Equal(goal + new Vector3(0.2f, 0, -0.16f), agent.destination);
        Assert.Equal(agent.destination, agent.GetCorner(agent.cornersAhead - 1));

        // Into the next cells, still in sight of the corner before the end: only the end moves.
        agent.SetDestination(goal + new Vector3(1, 0, 0));
        host.Frame();
        Assert.Equal(1, grid.planCount);
        Assert.Equal(goal + new Vector3(1, 0, 0), agent.GetCorner(agent.cornersAhead - 1));

        // Behind the second wall, out of sight of the agent and of that corner: a new search.
        agent.SetDestination(new Vector3(10, 0, 7));
        host.Frame();
        Assert.Equal(2, grid.planCount);
        Assert.True(host.Until(() => Vector3.Distance(agent.transform.position, new Vector3(10, 0, 7)) < 0.2f, 30f), $"stood at {agent.transform.position}");
    }

    [Fact]
    public void A_thousand_agents_setting_an_unchanged_destination_every_frame_make_no_new_plans()
    {
        using var host = new HeadlessHost();
        // At 100 searches a frame, 1000 agents need ten frames, so the twelve frames below leave
        // two to spare.
        var settings = new NavGridSettings { plansPerFrame = 100 };
        var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120)) };
        var grid = NavGrid.Bake(ground, new[] { NavShape.Box(new Vector3(0, 1, 0), new Vector3(80, 2, 1)) }, settings);
        host.scene.navGrid = grid;
        var agents = new List<NavAgent>();
        var goals = new List<Vector3>();
        for (int i = 0; i < 1000; i++)
        {
            // Each behind the wall from its own goal, in lanes far enough apart not to crowd.
            var start = new Vector3(-37.5f + (i % 50) * 1.5f, 0, -10f - (i / 50) * 1.5f);
            agents.Add(Agent(start, "a" + i));
            // Same x on the far side: every start lies between x -37.5 and 36, and the wall spans
            // -40 to 40, so no agent sees its goal and each needs exactly one search.
            goals.Add(new Vector3(start.X, 0, 10f + (i / 50) * 1.5f));
        }
        void SetAll() { for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(goals[i])); }
        SetAll();
        // The goals are set again while searches are still waiting. A repeated request must not
        // queue a second one, or the total would pass 1000.
        for (int f = 0; f < 12; f++) { host.Frame(); SetAll(); }
        Assert.Equal(0, grid.pendingPlans);
        int plans = grid.planCount;
        Assert.Equal(1000, plans);
        var before = agents[0].transform.position;
        for (int f = 0; f < 60; f++) { host.Frame(); SetAll(); }
        Assert.Equal(plans, grid.planCount);
        // Guards against an empty success: agents that never moved would need no new plans either.
        Assert.True(Vector3.Distance(before, agents[0].transform.position) > 2f, "the agents walk meanwhile");
    }

    [Fact]
    public void Searches_are_spread_over_frames_by_the_budget()
    {
        using var host = new HeadlessHost();
        var grid = WallMap(host, new NavGridSettings { plansPerFrame = 3 });
        var agents = new List<NavAgent>();
        for (int i = 0; i < 10; i++)
        {
            // All ten x values, -4 to 5, lie behind the wall, so every agent has to queue for a
            // search instead of going straight.
            var a = Agent(new Vector3(-4 + i, 0, -4 - (i % 2)));
            Assert.True(a.SetDestination(new Vector3(-4 + i, 0, 4)));
            agents.Add(a);
        }
        // Nothing is searched inside SetDestination; the requests wait for the frames, which then
        // do 3, 3, 3 and 1 of them.
        Assert.Equal(10, grid.pendingPlans);
        host.Frame();
        Assert.Equal(3, grid.planCount);
        host.Frame();
        Assert.Equal(6, grid.planCount);
        host.Frames(2);
        Assert.Equal(10, grid.planCount);
        Assert.All(agents, a => Assert.True(a.hasPath));
    }

    [Fact]
    public void A_stopped_agent_stays_and_walks_on_when_resumed()
    {
        using var host = new HeadlessHost();
        WallMap(host);
        var agent = Agent(new Vector3(-5, 0, -5));
        agent.SetDestination(new Vector3(5, 0, -5));
        host.Seconds(0.5f);
        agent.isStopped = true;
        host.Seconds(1f);
        // Taken a full second after the stop, when any slowing down is over, so the position must
        // hold exactly from here on.
        var held = agent.transform.position;
        Assert.Equal(Vector3.Zero, agent.velocity);
        host.Seconds(1f);
        Assert.Equal(held, agent.transform.position);
        // Stopping keeps the path, so clearing isStopped is enough to walk on without a new
        // SetDestination. Disabling, tested next, drops it.
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        host.Seconds(5f);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, -5)) < 0.2f);
    }

    [Fact]
    public void A_disabled_agent_is_not_moved_and_forgets_its_path()
    {
        using var host = new HeadlessHost();
        WallMap(host);
        var agent = Agent(new Vector3(-5, 0, -5));
        agent.SetDestination(new Vector3(5, 0, -5));
        host.Seconds(0.5f);
        // A disabled agent also refuses new goals, and enabling it brings no path back: the
        // destination has to be set again before it walks.
        agent.enabled = false;
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(5, 0, -5)));
        var at = agent.transform.position;
        host.Seconds(1f);
        Assert.Equal(at, agent.transform.position);
        Assert.False(agent.hasPath);
        agent.enabled = true;
        Assert.True(agent.SetDestination(new Vector3(5, 0, -5)));
        host.Seconds(5f);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(5, 0, -5)) < 0.2f);
    }

    [Fact]
    public void Turning_follows_the_angular_speed_and_zero_keeps_the_facing()
    {
        using var host = new HeadlessHost();
        WallMap(host);
        var turner = Agent(new Vector3(-5, 0, -5));
        var fixedFacing = Agent(new Vector3(5, 0, -5));
        fixedFacing.angularSpeed = 0;
        turner.angularSpeed = 90;
        turner.SetDestination(new Vector3(-15, 0, -5));      // straight to the left: a 90 degree turn
        fixedFacing.SetDestination(new Vector3(15, 0, -5));
        // At 90 degrees a second, 25 frames turn it 45 degrees from yaw 0 towards -x, which reads
        // as 315. The range allows 5 either way.
        host.Frames(25);                                     // half a second: about 45 degrees
        float yaw = turner.transform.eulerAngles.Y;
        Assert.InRange(yaw, 360 - 50, 360 - 40);
        Assert.Equal(0f, fixedFacing.transform.eulerAngles.Y);
        // 75 frames in all would be enough for 135 degrees, so a yaw near 270 shows that turning
        // ends at the direction of travel and does not overshoot.
        host.Frames(50);
        Assert.InRange(turner.transform.eulerAngles.Y, 269f, 271f);
    }

    [Fact]
    public void Agents_sent_to_one_spot_keep_a_little_distance_from_each_other()
    {
        using var host = new HeadlessHost();
        WallMap(host);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 6; i++)
        {
            // The agents start only 0.3 apart, closer than the 0.6 demanded at the end, so they
            // must push away from one another on the way. Two radii make 0.8, so some overlap is
            // still accepted.
            var a = Agent(new Vector3(-10 + i * 0.3f, 0, -8));
            a.radius = 0.4f;
            a.SetDestination(new Vector3(-5, 0, -5));
            agents.Add(a);
        }
        host.Seconds(6);
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
        {
            float d = Vector3.Distance(agents[i].transform.position, agents[j].transform.position);
            Assert.True(d > 0.6f, $"agents {i} and {j} are {d} apart");
        }
    }

    [Fact]
    public void An_unwalkable_goal_is_moved_to_the_nearest_walkable_cell_and_an_island_is_unreachable()
    {
        using var host = new HeadlessHost();
        var ground = new[]
        {
            NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)),
            NavShape.Box(new Vector3(40, -0.5f, 0), new Vector3(10, 1, 10)),   // an island
        };
        var grid = NavGrid.Bake(ground, new[] { Wall }, null);
        host.scene.navGrid = grid;
        Assert.Equal(2, grid.regionCount);
        var agent = Agent(new Vector3(0, 0, -5));
        // No frame runs in this test, so each answer comes from SetDestination itself, and a
        // request that needs a search stays pending to the end.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 0)));          // inside the wall
        Assert.True(grid.IsWalkable(agent.destination));
        Assert.True(MathF.Abs(agent.destination.Z) < 1.5f);
        Assert.False(agent.SetDestination(new Vector3(40, 0, 0)));        // on the island
        Assert.False(agent.hasPath);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 500)));        // beyond the grid: its nearest walkable edge
        Assert.InRange(agent.destination.Z, 8.5f, 10f);
        // The shores are at x 10 and 35, so this point is 12.5 from either. Lying between them, it
        // is refused, while the point far beyond the grid was brought back to the edge.
        Assert.False(agent.SetDestination(new Vector3(22.5f, 0, 0)));      // between the shores: too far from any walkable cell
        // The accepted goal near z 9 lies behind the wall and still waits for its search; the
        // refusal after it must not cancel it.
        Assert.True(agent.pathPending);                                    // the last good request stands
    }

    [Fact]
    public void Warp_and_nextPosition_put_the_agent_on_walkable_ground()
    {
        using var host = new HeadlessHost();
        var grid = WallMap(host);
        var agent = Agent(new Vector3(-5, 0, -5));
        // Warp was given y 2 and must set the agent down on the ground, at y 0, with x and z
        // unchanged.
        Assert.True(agent.Warp(new Vector3(3, 2, 3)));
        Assert.Equal(new Vector3(3, 0, 3), agent.transform.position);
        agent.nextPosition = new Vector3(0, 0, 0.1f);                      // into the wall
        Assert.True(grid.IsWalkable(agent.transform.position));
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Bad_bake_input_is_logged_and_gives_an_empty_grid()
    {
        var logged = new List<string>();
        using var host = new HeadlessHost();
        EngineLog.logMessageReceivedThreaded += (m, s, t) => logged.Add(m);
        // One call carries two faults, a negative cell size and a NaN centre, and both must be
        // logged, so neither check may end the bake before the other has reported.
        var grid = NavGrid.Bake(new[] { NavShape.Box(new Vector3(float.NaN, 0, 0), Vector3.One) }, null, new NavGridSettings { cellSize = -1 });
        Assert.Equal(0, grid.cellCount);
        Assert.False(grid.IsWalkable(Vector3.Zero));
        Assert.Contains(logged, m => m.Contains("cell size"));
        Assert.Contains(logged, m => m.Contains("non-finite"));
    }

    // ---- on real colliders and rigid bodies ----

    /// <summary>A map as the game builds one: ground under "PhysicsBase", a wall, a trigger volume and a loose crate.</summary>
    static SceneObject ColliderMap()
    {
        var map = new SceneObject("map");
        var ground = new SceneObject("PhysicsBase", map.transform);
        var floor = new SceneObject("floor", ground.transform);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var wall = new SceneObject("wall", map.transform);
        wall.transform.position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(16, 2, 1);
        var zone = new SceneObject("zone", map.transform);
        zone.transform.position = new Vector3(-10, 1, -10);
        // The trigger and the crate below stand on open floor, away from the wall, so a blocked
        // cell at either place can come only from wrongly counting them as obstacles.
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 2, 4);
        trigger.isTrigger = true;
        var crate = new SceneObject("crate", map.transform);
        crate.transform.position = new Vector3(10, 0.5f, -10);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        return map;
    }

    static NavAgent Fighter(Vector3 at)
    {
        var o = new SceneObject("fighter");
        o.transform.position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Centred at 1 with a height of 2, the capsule's lower end is at the object's origin, so
        // transform.position is the point at the fighter's feet and stands at y 0 on the floor.
        capsule.center = new Vector3(0, 1, 0);
        capsule.radius = 0.4f;
        capsule.height = 2f;
        var body = o.AddComponent<Rigidbody>();
        body.mass = 70;
        var agent = o.AddComponent<NavAgent>();
        agent.radius = 0.4f;
        return agent;
    }

    [Fact]
    public void A_map_bakes_its_ground_and_static_obstacles_but_not_triggers_or_bodies()
    {
        using var host = new HeadlessHost();
        var map = ColliderMap();
        var grid = NavGrid.Bake(map.transform);
        // The test does not assign the grid anywhere: baking from a transform has to make it the
        // active one.
        Assert.Same(grid, NavGrid.active);
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 5)));
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 0)));        // the wall
        Assert.True(grid.IsWalkable(new Vector3(-10, 0, -10)));     // a trigger blocks nothing
        Assert.True(grid.IsWalkable(new Vector3(10, 0, -10)));      // nor does a loose body
        Assert.Equal(0f, grid.HeightAt(grid.CellAt(new Vector3(5, 0, 5))), 3);
    }

    [Fact]
    public void Ground_is_found_by_layer_as_well_as_by_name_and_turned_walls_block_along_their_length()
    {
        using var host = new HeadlessHost();
        var map = new SceneObject("map");
        var floor = new SceneObject("floor", map.transform);
        // No object here is named "PhysicsBase", so the layer alone marks the floor as ground. The
        // wall stands on it, from y 2 to 4.
        floor.layer = Layers.NameToLayer("Ground");
        floor.transform.position = new Vector3(0, 1.5f, 0);          // a raised floor, top at 2
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var wall = new SceneObject("wall", map.transform);
        wall.transform.position = new Vector3(0, 3, 0);
        wall.transform.eulerAngles = new Vector3(0, 90, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 2, 10);
        var grid = NavGrid.Bake(map.transform);
        Assert.Equal(2f, grid.HeightAt(grid.CellAt(new Vector3(-6, 0, 6))), 3);
        // The queries use y 0 although the floor is at 2, so the cell is looked up by x and z
        // only.
        Assert.False(grid.IsWalkable(new Vector3(4, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 4)));
    }

    [Fact]
    public void A_fighter_body_walks_around_the_wall_and_stays_upright()
    {
        using var host = new HeadlessHost();
        NavGrid.Bake(ColliderMap().transform);
        var agent = Fighter(new Vector3(0, 0, -4));
        agent.stoppingDistance = 0.5f;
        host.Frames(5);
        var goal = new Vector3(2, 0, 4);
        Assert.True(agent.SetDestination(goal));
        // Allows 0.2 beyond the stopping distance, and a small remaining speed, since a simulated
        // body does not halt as exactly as a plain transform.
        bool arrived = host.Until(() => Vector3.Distance(agent.transform.position.Flat(), goal) <= 0.7f && agent.velocity.Length() < 0.05f, 20f);
        Assert.True(arrived, $"stood at {agent.transform.position}");
        Assert.True(agent.transform.up.Y > 0.999f);
        // A low height rules out that the body climbed over the 2 high wall; the up vector above
        // allows a tilt of under 3 degrees.
        Assert.True(agent.transform.position.Y < 0.2f);
    }

    [Fact]
    public void A_knocked_fighter_flies_and_then_walks_on_from_where_it_lands()
    {
        using var host = new HeadlessHost();
        NavGrid.Bake(ColliderMap().transform);
        var agent = Fighter(new Vector3(-6, 0, -6));
        var body = agent.GetComponent<Rigidbody>();
        host.Frames(5);
        var goal = new Vector3(6, 0, -6);
        agent.SetDestination(goal);
        host.Seconds(0.5f);
        // Measured right before the blow, so the distance thrown does not include any of the walk.
        var before = agent.transform.position;
        body.AddForce(new Vector3(0, 5, -8), ForceMode.VelocityChange);  // thrown sideways off the line
        float peak = 0;
        for (int i = 0; i < 50; i++)
        {
            host.Frame();
            peak = MathF.Max(peak, agent.transform.position.Y);
        }
        Assert.True(peak > 1f, "the blow threw the fighter up");
        // In the air the agent does not steer: the throw carries the whole way (steering would have halved it).
        Assert.True(agent.transform.position.Z < before.Z - 6f, $"landed at {agent.transform.position} from {before}");
        // The floor runs to z -20, some 14 from the fighter's line, so a throw of over 6 still
        // comes down on the mesh. The destination is not set again: the goal from before the blow
        // must still hold.
        Assert.True(agent.isOnNavMesh);
        bool arrived = host.Until(() => Vector3.Distance(agent.transform.position.Flat(), goal) <= 0.3f, 15f);
        Assert.True(arrived, $"stood at {agent.transform.position}");
        Assert.True(agent.transform.up.Y > 0.999f);
    }

    [Fact]
    public void A_fighter_pushed_off_the_map_is_off_the_mesh_and_left_to_fall()
    {
        using var host = new HeadlessHost();
        NavGrid.Bake(ColliderMap().transform);
        var agent = Fighter(new Vector3(25, 0, 0));     // beyond the floor's edge
        host.Frames(30);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.True(agent.transform.position.Y < -0.5f, "it falls");
        // The floor ends at x 20. An unchanged x means that the body falls straight down and the
        // agent does not pull it back towards the mesh.
        Assert.Equal(25f, agent.transform.position.X, 2);
    }

    [Fact]
    public void A_fighter_copied_from_its_template_walks_with_the_template_settings()
    {
        using var host = new HeadlessHost();
        NavGrid.Bake(ColliderMap().transform);
        var template = Fighter(Vector3.Zero);
        template.speed = 2f;
        template.sceneObject.transform.SetParent(host.scene.templates.transform, false);
        var copy = host.scene.Instantiate(template.sceneObject, null, false).GetComponent<NavAgent>();
        // The copy comes from a template at the origin, which is inside the wall, so it is put on
        // open floor before any frame runs.
        copy.Warp(new Vector3(-5, 0, -5));
        Assert.Equal(2f, copy.speed);
        host.Frames(5);
        Assert.True(copy.SetDestination(new Vector3(5, 0, -5)));
        host.Seconds(2f);
        // After 2 seconds at speed 2 it has covered about 4 of the 10 units, so it should still be
        // at full speed. The copied setting is thus checked in motion and not only as a value.
        Assert.InRange(copy.velocity.Length(), 1.8f, 2.05f);
        Assert.True(host.Until(() => Vector3.Distance(copy.transform.position.Flat(), new Vector3(5, 0, -5)) < 0.3f, 10f));
        Assert.Equal(1, NavGrid.active.agentCount);                          // the template itself never walks
    }
}
