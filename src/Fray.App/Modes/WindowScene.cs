using Fray.Engine;

namespace Fray.App;

/// <summary>
/// What the window runs: a scene to step and draw, and what its mode adds around the frames. Every way
/// into the game (playing, a battle, a showcase) is a builder of one of these; the window knows nothing else.
/// </summary>
public sealed class WindowScene(Scene scene)
{
    public readonly Scene scene = scene;

    /// <summary>Frames per second the window aims at; 0 draws as fast as the driver lets it.</summary>
    public int targetFps = 60;

    /// <summary>Steps the clock by 1/60 s a frame whatever the real time took, so every run shows the same frames.</summary>
    public bool fixedStep;

    /// <summary>The run ends after this many frames (with the picture written, when one was asked for); null runs until the window closes or the screenshot's frame count.</summary>
    public int? endAfterFrames;

    /// <summary>Called after each step with the number of the frame just stepped, counting from 0.</summary>
    public Action<int> stepped;

    /// <summary>Called after each frame is drawn with what drawing it took.</summary>
    public Action<DrawnFrame> drawn;

    /// <summary>A line printed when the run ends (null prints nothing).</summary>
    public Func<string> report;
}

/// <summary>One drawn frame: its number from 0, the window's size, what the 3D pass handed over and the seconds of the frame's parts.</summary>
public readonly record struct DrawnFrame(int index, int width, int height, Rendering.DrawStats stats, FrameSeconds seconds);

/// <summary>
/// A frame's seconds: the scene's step (simulation and game), the 3D pass handed to the driver, the
/// interface, and the present (where a software renderer finishes its rasterising before the swap).
/// </summary>
public readonly record struct FrameSeconds(double step, double draw, double ui, double present)
{
    public static FrameSeconds operator +(FrameSeconds a, FrameSeconds b) => new(a.step + b.step, a.draw + b.draw, a.ui + b.ui, a.present + b.present);
}

/// <summary>A mode cannot build its scene from this command line (an unknown level, an army that cannot be fielded).</summary>
public sealed class ModeRefusedException(string reason) : Exception(reason);
