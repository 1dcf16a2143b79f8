using System.Numerics;

namespace Fray.Engine;

/// <summary>What one frame's input saw (and the frames after it that saw the same): its real seconds, the screen, the touches, the keys and the actions.</summary>
public sealed class InputFrame
{
    /// <summary>How many frames in a row saw this input: a battle's idle stretches are one entry, and taping them allocates nothing.</summary>
    public int count = 1;
    public float seconds;
    public Vector2 screenSize, mousePosition, scroll;
    public bool mousePresent;
    public string typed = "";
    public Touch[] touches = Array.Empty<Touch>();
    public Key[] held = Array.Empty<Key>(), repeats = Array.Empty<Key>();
    /// <summary>The actions held or with a value this frame; every other action is up and at zero.</summary>
    public (string name, bool held, Vector2 value)[] actions = Array.Empty<(string, bool, Vector2)>();
}

/// <summary>
/// The frames a scene's input saw, in order. Recording, each frame's input is kept as it became current;
/// playing, each frame sees the recorded input (and lasts the recorded seconds) whatever the host reports.
/// </summary>
public sealed class InputTape
{
    public readonly List<InputFrame> frames;
    public readonly bool playing;
    // Playing: the entry and the frame of its run played next; recording and playing: the frames so far.
    int next, inRun, done;

    InputTape(List<InputFrame> frames, bool playing) { this.frames = frames; this.playing = playing; }

    public static InputTape Record() => new(new List<InputFrame>(), false);
    public static InputTape Play(List<InputFrame> frames) => new(frames, true);

    /// <summary>Playing: whether every recorded frame has been played.</summary>
    public bool finished => playing && next >= frames.Count;
    /// <summary>The frames played (or, recording, taped) so far.</summary>
    public int position => done;

    /// <summary>The seconds the next frame lasts: the host's while recording, the recorded ones while playing.</summary>
    internal float Seconds(float real) => playing ? nextSeconds : real;

    /// <summary>Playing: the recorded seconds of the frame played next (0 once all are played).</summary>
    public float nextSeconds => next < frames.Count ? frames[next].seconds : 0f;

    /// <summary>Playing: the next recorded frame (null once all are played).</summary>
    internal InputFrame Take()
    {
        if (next >= frames.Count) return null;
        var f = frames[next];
        done++;
        if (++inRun >= f.count) { next++; inRun = 0; }
        return f;
    }

    /// <summary>Recording: the frame saw what the last one saw.</summary>
    internal void Again() { frames[^1].count++; done++; }

    /// <summary>Recording: the frame saw something new.</summary>
    internal void Add(InputFrame f) { frames.Add(f); done++; }
}
