/*
 * Lays the fighter templates out in three rows and runs each through a repeating cycle of stand,
 * run, strike and fall. Gallery.Build sets up camera, light and ground, then hands every template
 * with a place and a phase offset to GalleryDirector.Add, which makes the instance and its label.
 * From then on Update derives each fighter's phase from the game time and calls Enter once per
 * change. Enter switches between the animated model and a ragdoll copy made afresh for each fall.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>
/// Every fighter template side by side on a meadow, its name beneath it, each cycling through
/// standing, running, striking and a ragdoll drop. Neighbours are a phase apart, so any picture shows
/// all four.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Four phases make a full cycle of 8 seconds.
    /// </summary>
    public const float PhaseSeconds = 2f;

    /// <summary>The phase each fighter starts in (0 strike, 1 fall, 2 stand, 3 run, half a phase in), mixed so every row shows all four.</summary>
    static readonly int[] offsets = { 0, 1, 2, 3, 0, 0, 1, 0, 3, 2, 3, 0, 1, 0, 2, 0, 3, 1 };

    public static Camera Build(Scene scene)
    {
        Scene.current = scene;
        var s = scene.rendering.settings;
        s.fogDensity = 0.01f;
        s.ambientIntensity = 0.55f;

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 22f;
        camObj.transform.position = new Vector3(0, 12.5f, -16.5f);
        camObj.transform.LookAt(new Vector3(0, 0.6f, 3.7f));

        var sunObj = new SceneObject("Sun");
        sunObj.transform.rotation = MathX.Euler(50, 30, 0);
        sunObj.AddComponent<Light>().intensity = 0.9f;

        var ground = new SceneObject("Ground");
        // The collider is 1 high and centred at -0.5, so its top lies at y = 0, level with the
        // meadow and the fighters' feet. Ragdolls land on it.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        HumanoidBuilder.Part(new SceneObject("Meadow").transform, "Plane", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(8, 1, 8), Color.Bytes(112, 164, 78))
            .GetComponent<MeshRenderer>().materialKind = MaterialKind.Ground;

        var templates = FighterTemplates.Build(scene);
        var director = new SceneObject("Gallery").AddComponent<GalleryDirector>();
        var list = templates.ordered;
        // Rounds up so that three rows are enough: 17 templates give 6 to a row, with 5 in the
        // last.
        int rows = 3, perRow = (list.Count + rows - 1) / rows;
        for (int i = 0; i < list.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // The last row may be short, so it is centred by its own count. Row 0 stands farthest
            // from the camera, at z = 8.4, and the last possible row at z = 0.
            int inRow = Math.Min(perRow, list.Count - row * perRow);
            var at = new Vector3((col - (inRow - 1) / 2f) * 2.1f, 0, (rows - 1 - row) * 4.2f);
            director.Add(list[i], at, offsets[i % offsets.Length]);
        }
        return cam;
    }
}

/// <summary>Drives the gallery's fighters through their four phases.</summary>
public sealed class GalleryDirector : Behaviour
{
    /// <summary>
    /// Phase starts at -1, which no computed phase equals, so the first Update always enters one.
    /// The ragdoll is set only from a fall until the next stand.
    /// </summary>
    sealed class Exhibit
    {
        public FighterTemplate template;
        public SceneObject fighter, model, liveCollider, ragdoll;
        public Transform location;
        public Animator animator;
        public int offset, phase = -1;
        public float nextStrike;
    }

    readonly List<Exhibit> exhibits = new();
    static readonly int runSpeed = Animator.StringToHash(FighterAnimators.RunSpeed), attack = Animator.StringToHash(FighterAnimators.Attack);

    public void Add(FighterTemplate t, Vector3 at, int offset)
    {
        var f = scene.Instantiate(t.root, at, MathX.Euler(0, 140, 0)); // three-quarters towards the camera, so strikes and strides show
        var body = f.GetComponent<Rigidbody>();
        // Kinematic, so physics does not move the fighter off its place.
        if (body != null) body.isKinematic = true;
        var e = new Exhibit
        {
            template = t, fighter = f, offset = offset,
            model = f.transform.Find("Model").sceneObject,
            liveCollider = f.transform.Find("LiveCollider").sceneObject,
            location = f.transform.Find("Ragdoll"),
        };
        e.animator = e.model.GetComponent<Animator>();
        // Only this instance's model is stripped; falls copy the template's own model instead.
        RagdollKit.Strip(e.model.transform);
        var label = new SceneObject("Name", f.transform);
        // Sets the world position, because the parent is turned by 140 degrees and a local offset
        // would turn with it. Hanging from the fighter, not the model, the label stays while the
        // model is hidden.
        label.transform.position = at + new Vector3(0, 0.02f, -0.75f); // in front of its feet, towards the camera
        var text = label.AddComponent<TextMesh>();
        text.text = t.look.label;
        text.size = 0.26f;
        text.color = t.look.side switch
        {
            FighterSide.Enemy => Color.Hex("#FFB3A7"),
            FighterSide.Legendary => Color.Hex("#FFE08A"),
            _ => Color.Hex("#CFE8FF"),
        };
        exhibits.Add(e);
    }

    public override void Update()
    {
        float now = GameTime.time;
        foreach (var e in exhibits)
        {
            if (e.fighter.destroyed) continue;
            // The extra half phase starts every fighter mid-phase. With offset 1 at time 0, t is 3
            // and the phase 1, a run; at time 1, t is 4 and the strike begins.
            float t = now + (e.offset + 0.5f) * Gallery.PhaseSeconds;
            int phase = (int)(t / Gallery.PhaseSeconds) % 4;
            if (phase != e.phase) Enter(e, phase, now);
            // Trigger attacks play once per trigger, so they are fired again every 0.75 seconds
            // while the phase lasts. Other attacks and shooters use a flag held by Enter.
            if (phase == 2 && e.template.look.attackIsTrigger && !e.template.look.shoots && now >= e.nextStrike)
            {
                e.animator.SetTrigger(attack);
                e.nextStrike = now + 0.75f;
            }
        }
    }

    void Enter(Exhibit e, int phase, float now)
    {
        var a = e.animator;
        var look = e.template.look;
        e.phase = phase;
        switch (phase)
        {
            case 0: // stand
                // Clears the last fall before the model returns. A fighter whose cycle begins here
                // has no ragdoll yet, hence the null check.
                if (e.ragdoll != null) { scene.DestroyImmediate(e.ragdoll); e.ragdoll = null; }
                e.location.sceneObject.SetActive(false);
                e.model.SetActive(true);
                e.liveCollider.SetActive(true);
                a.SetFloat(runSpeed, -1f);
                break;
            case 1: // run
                a.SetFloat(runSpeed, 3.5f);
                break;
            case 2: // strike
                a.SetFloat(runSpeed, -1f);
                a.SetLayerWeight(1, 1f);
                if (!look.attackIsTrigger || look.shoots) a.SetBool(attack, true);
                // Lets the first trigger fire in this same Update, right after Enter returns.
                e.nextStrike = now;
                break;
            case 3: // fall
                if (!look.attackIsTrigger || look.shoots) a.SetBool(attack, false);
                a.SetLayerWeight(1, 0f);
                // The copy takes over the model's current pose before the model is hidden, so the
                // fall continues from the strike. The impulse below is multiplied by each body's
                // mass, giving light and heavy parts the same change of speed.
                e.ragdoll = RagdollKit.MakeCopy(e.template.model, e.location);
                RagdollKit.Sync(e.model.transform, e.ragdoll.transform);
                e.model.SetActive(false);
                e.liveCollider.SetActive(false);
                e.location.sceneObject.SetActive(true);
                // a blow to the upper body topples it backwards, away from the camera, where it lies clear of its neighbours
                foreach (var rb in e.ragdoll.GetComponentsInChildren<Rigidbody>())
                    if (rb.name is "Chest" or "Head" or "Spine") rb.AddForce(new Vector3(0.4f, 0.3f, 2.5f) * rb.mass, ForceMode.Impulse);
                break;
        }
    }
}
