using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// How the player watches a replay. The battle's own input comes from the tape, so the watcher's controls
/// stand outside it: the speed (paused, or a quarter to four times) decides how many recorded frames the
/// host plays for each real one, and the free camera — a camera of its own over the field, shown instead
/// of the recorded view until switched back — moves between frames, never touching a body. The bar at the
/// top of the screen says which speed plays and which keys do what.
/// </summary>
public sealed class ReplayView
{
    readonly Camera camera;
    readonly Label bar;
    float yaw, pitch, owed;
    int due;

    /// <summary>The chosen speed, an index into <see cref="TimeControl.speeds"/>.</summary>
    public int speed { get; private set; } = TimeControl.DefaultSpeed;
    public bool playing { get; private set; } = true;
    /// <summary>Whether the free camera is shown (else the view the battle had when it was recorded).</summary>
    public bool free => camera.sceneObject.activeSelf;

    /// <summary>Set up over the view that shows now; the free camera starts where it is.</summary>
    public ReplayView(Camera camera, Label bar, Camera from)
    {
        this.camera = camera;
        this.bar = bar;
        if (from != null)
        {
            camera.transform.SetPositionAndRotation(from.transform.position, from.transform.rotation);
            camera.fieldOfView = from.fieldOfView;
            var f = from.transform.forward;
            yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
            pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
        }
        camera.sceneObject.SetActive(true);
        if (bar.Exists()) bar.transform.parent.sceneObject.SetActive(true);
        Show();
    }

    public void PlayPause() { playing = !playing; Show(); }
    public void Slower() { speed = Math.Max(0, speed - 1); playing = true; Show(); }
    public void Faster() { speed = Math.Min(TimeControl.speeds.Length - 1, speed + 1); playing = true; Show(); }
    public void SwitchView() { camera.sceneObject.SetActive(!free); Show(); }

    /// <summary>Recorded frames one real frame may play at most, so a slow machine falls behind rather than stalls.</summary>
    public const int MaxFramesPerStep = 8;

    /// <summary>
    /// Lets <paramref name="realSeconds"/> of watching pass at the chosen speed; then <see cref="Due"/> tells
    /// which recorded frames they cover. A battle recorded at another frame rate than the one it is watched
    /// at still plays in its own time.
    /// </summary>
    public void Watch(float realSeconds)
    {
        owed = playing ? Math.Min(owed + realSeconds * TimeControl.speeds[speed], 0.5f) : 0f;
        due = MaxFramesPerStep;
    }

    /// <summary>Whether the tape's next recorded frame is due now (taking its seconds when it is).</summary>
    public bool Due(InputTape tape)
    {
        if (tape == null || tape.finished || due <= 0) return false;
        float next = tape.nextSeconds;
        if (next > owed + 1e-5f) return false; // a frame's seconds summed back may fall a rounding short
        owed -= next;
        due--;
        return true;
    }

    /// <summary>Turns the free camera by degrees across and up.</summary>
    public void Turn(Vector2 degrees)
    {
        yaw += degrees.X;
        pitch = Math.Clamp(pitch - degrees.Y, -89f, 89f);
        camera.transform.rotation = MathX.Euler(pitch, yaw, 0);
    }

    /// <summary>Moves the free camera over the field: x to its right, y ahead along the ground, in metres.</summary>
    public void Pan(Vector2 metres)
    {
        var turn = MathX.Euler(0, yaw, 0);
        camera.transform.position += Vector3.Transform(new Vector3(metres.X, 0, metres.Y), turn);
    }

    /// <summary>Moves the free camera along its view by metres (forward when positive).</summary>
    public void Zoom(float metres) => camera.transform.position += camera.transform.forward * metres;

    void Show()
    {
        if (!bar.Exists()) return;
        var s = TimeControl.SpeedText(TimeControl.speeds[speed]);
        bar.text = Env.Text("u_replay_bar", playing ? s : Env.Text("u_paused"));
    }

    /// <summary>The replay is over: its bar goes; the free camera stays on the field as it was left.</summary>
    public void Close()
    {
        if (bar.Exists()) bar.transform.parent.sceneObject.SetActive(false);
    }
}
