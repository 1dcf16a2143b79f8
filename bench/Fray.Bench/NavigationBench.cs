/*
 * Builds a fresh scene for each of four cases, lets it run in, then times whole frames and counts
 * path searches. Run bakes a grid from plain shapes, places the agents and fills the static goals
 * array, which every Chaser reads in its Update. The goals must therefore be moved before each
 * host frame, and the array replaced before the first frame of a new case.
 */
using System.Diagnostics;
using System.Numerics;
using Fray.Engine;

namespace Fray.Bench;

/// <summary>Agents chasing moving goals over a 100 x 100 map of pillars and walls, each setting its destination every frame.</summary>
public static class NavigationBench
{
    sealed class Chaser : Behaviour
    {
        public NavAgent agent;
        public int goal;
        public override void Update() => agent.SetDestination(goals[goal]);
    }

    /// <summary>
    /// Shared by all chasers; a goal index fits only the array of its own case, whose length is 50
    /// for 500 agents and 200 for 2000.
    /// </summary>
    static Vector3[] goals = Array.Empty<Vector3>();

    public static void Run()
    {
        foreach (var (n, bodies) in new[] { (500, false), (2000, false), (500, true), (2000, true) })
        {
            using var host = new HeadlessHost(1f / 60f);
            var ground = new[] { NavShape.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)) };
            var obstacles = new List<NavShape>();
            // Seeded anew for each case and drawn from in the same order, so all cases get the
            // same obstacles and the first 500 agents the same starts, with or without bodies.
            var rng = new Random(7);
            var map = new SceneObject("map");
            if (bodies)
            {
                var floor = new SceneObject("PhysicsBase", map.transform);
                floor.transform.position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            }
            for (int i = 0; i < 120; i++)
                obstacles.Add(NavShape.Circle(new Vector3(rng.NextSingle() * 90 - 45, 1, rng.NextSingle() * 90 - 45), 0.5f + rng.NextSingle(), 2));
            for (int i = 0; i < 12; i++)
                obstacles.Add(NavShape.Box(new Vector3(rng.NextSingle() * 80 - 40, 1, rng.NextSingle() * 80 - 40), new Vector3(8, 2, 1), rng.NextSingle() * 180));
            long b0 = Stopwatch.GetTimestamp();
            var grid = NavGrid.Bake(ground, obstacles, new NavGridSettings { cellSize = 0.5f });
            double bakeMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
            host.scene.navGrid = grid;

            int goalCount = Math.Max(8, n / 10);
            goals = new Vector3[goalCount];
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("agent" + i);
                var at = new Vector3(rng.NextSingle() * 90 - 45, 0, rng.NextSingle() * 90 - 45);
                o.transform.position = at;
                if (bodies)
                {
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.center = new Vector3(0, 1, 0);
                    capsule.radius = 0.4f;
                    o.AddComponent<Rigidbody>().mass = 70;
                }
                var agent = o.AddComponent<NavAgent>();
                agent.Warp(at);
                var chaser = o.AddComponent<Chaser>();
                chaser.agent = agent;
                // Both sizes put ten agents on each goal: 500 over 50, 2000 over 200.
                chaser.goal = i % goalCount;
            }
            void MoveGoals(int frame)
            {
                for (int g = 0; g < goalCount; g++)
                {
                    // Goals walk at a fighter's pace, 3.5 units a second, on circles.
                    float r = 10 + (g % 7) * 5;
                    // Speed over radius gives the turn rate: 0.35 radians a second at r = 10,
                    // about 0.09 at r = 40. The g term sets apart goals that share a radius, such
                    // as 0 and 7.
                    float a = frame / 60f * 3.5f / r + g * 2.399f;
                    goals[g] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                }
            }
            // The count runs on into the timed loop, so the goals do not jump when measuring
            // begins.
            int frame = 0;
            for (; frame < 120; frame++) { MoveGoals(frame); host.Frame(); }
            var ms = new List<double>(600);
            int plans0 = grid.planCount;
            // Read after the list is allocated at full capacity, so the list adds nothing;
            // allocations on other threads are not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 600; f++, frame++)
            {
                MoveGoals(frame);
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double plansPerFrame = (grid.planCount - plans0) / 600.0;
            Program.Report($"navigation, {n} agents chasing{(bodies ? ", with bodies" : "")}", ms, bytes);
            Console.WriteLine($"    bake {grid.width}x{grid.depth} cells {bakeMs:F1} ms, searches {plansPerFrame:F2}/frame, waiting {grid.pendingPlans}");
        }
    }
}
