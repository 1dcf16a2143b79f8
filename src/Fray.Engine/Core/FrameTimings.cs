using System.Diagnostics;

namespace Fray.Engine;

/// <summary>
/// Where a scene's frames spend their time, accumulated in stopwatch ticks while <see cref="enabled"/>:
/// the whole frame, the physics (fixed updates, the world step, the transform sync), the Jitter2 world
/// step alone, and navigation (the agents' updates). The rest of a frame is the game's own logic.
/// Off by default; the benchmark switches it on and reads the counters between frames.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Whether the scene takes timestamps at all (two per phase, and two per agent update).</summary>
    public bool enabled;

    internal long frame, physics, step, beforeStep, afterStep, navigation, navigationInPhysics, writeBack;
    internal int steps, frames;

    public long frameTicks => frame;
    /// <summary>Fixed updates of everything but the agents, the world steps and the transform pushes.</summary>
    public long physicsTicks => physics - navigationInPhysics;
    /// <summary>Jitter2's own world steps.</summary>
    public long stepTicks => step;
    /// <summary>The world's own work around its steps: the pushes (before each step and at the frame's end: transforms, moves), and the contacts and pose write-back after each step.</summary>
    public long beforeStepTicks => beforeStep;
    public long afterStepTicks => afterStep;
    /// <summary>Of <see cref="afterStepTicks"/>, the pose write-back (the rest: trigger overlaps and contacts).</summary>
    public long writeBackTicks => writeBack;
    /// <summary>The agents' updates and their per-step steering.</summary>
    public long navigationTicks => navigation;
    public int stepCount => steps;
    public int frameCount => frames;

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Reset() { frame = physics = step = beforeStep = afterStep = navigation = navigationInPhysics = writeBack = 0; steps = frames = 0; }
}
