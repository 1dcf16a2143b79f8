/*
 * Checks how Scene.Instantiate copies a template. One Fighter holds a field of each kind that
 * matters: plain values, references inside and outside the template, arrays, lists, nested
 * settings, a struct, a delegate and private state. The test fills them with values unlike their
 * defaults, makes one copy and compares field by field. Data is copied, references into the
 * template are turned to the copy's own objects, and references to things outside stay shared.
 */
using Fray.Engine;

namespace Fray.Engine.Tests;

public class InstancingTests
{
    [Serializable]
    public class Settings
    {
        public float speed = 1;
        public SceneObject marker;
        /// <summary>
        /// An array is a reference, so a shallow copy of the settings would leave both fighters
        /// with the same counts.
        /// </summary>
        public int[] counts = { 1 };
    }

    [Serializable]
    public struct Link
    {
        public SceneObject target;
        public float weight;
    }

    sealed class Fighter : Behaviour
    {
        public int health = 100;
        public SceneObject weapon;          // inside the template
        public SceneObject arena;           // outside it
        public Fighter buddy;               // inside: the copy's own
        public SceneObject[] parts;
        public List<Transform> bones = new();
        public Settings cfg = new();
        /// <summary>
        /// Readonly, so the copy keeps the object its own initializer made, yet must still receive
        /// the template's values.
        /// </summary>
        public readonly Settings fixedCfg = new();
        public Link link;                   // a record held by value, with a reference inside
        public Color tint;                  // a record held by value, numbers only
        public System.Numerics.Vector3 offset;
        public Action onHit;                // never copied
        /// <summary>
        /// Private, but marked as authored, so it is copied, unlike the plain private counter
        /// below.
        /// </summary>
        [Authored] int secret;
        int runtimeCounter;                 // private runtime state starts fresh
        [NonSerialized] public int scratch;
        public bool awoke;
        public int Secret { get => secret; set => secret = value; }
        public int Runtime { get => runtimeCounter; set => runtimeCounter = value; }
        public override void Awake() => awoke = true;
    }

    [Fact]
    public void A_copy_has_fresh_runtime_state_remapped_internal_and_shared_external_references()
    {
        using var host = new HeadlessHost();
        var arena = new SceneObject("arena");
        // Being placed under the scene's templates node is what makes this a template, so adding
        // the Fighter does not call Awake.
        var template = new SceneObject("fighter", host.scene.templates.transform);
        var weapon = new SceneObject("weapon", template.transform);
        weapon.transform.localPosition = new System.Numerics.Vector3(0, 1, 0);
        var f = template.AddComponent<Fighter>();
        Assert.False(f.awoke); // templates never run
        // The weapon is a child of the template and buddy is the fighter itself, so both must be
        // remapped. The arena lies outside, and parts mixes the two cases in one array.
        f.health = 42; f.weapon = weapon; f.arena = arena; f.buddy = f; f.parts = new[] { weapon, arena };
        f.bones.Add(weapon.transform);
        f.cfg.speed = 3; f.cfg.marker = weapon; f.cfg.counts = new[] { 7, 8 };
        f.fixedCfg.speed = 4; f.link = new Link { target = weapon, weight = 0.5f };
        f.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); f.offset = new System.Numerics.Vector3(1, 2, 3);
        f.onHit = () => { }; f.Secret = 9; f.Runtime = 5; f.scratch = 11;

        // Given a component, Instantiate copies the whole object it sits on, returns the matching
        // component of the copy and hangs the copy under the given parent.
        var copy = host.scene.Instantiate(f, arena.transform);

        Assert.NotSame(f, copy);
        Assert.True(copy.awoke);
        Assert.Equal(42, copy.health);
        Assert.Equal(9, copy.Secret);
        // The template held 5 here and 11 in scratch; zero shows that neither was carried over.
        Assert.Equal(0, copy.Runtime);
        Assert.Equal(0, copy.scratch);
        Assert.Null(copy.onHit);
        Assert.NotSame(weapon, copy.weapon);
        // Not merely another weapon: it must be the child of this very copy.
        Assert.Same(copy.sceneObject, copy.weapon.transform.parent.sceneObject);
        Assert.Same(arena, copy.arena);
        Assert.Same(copy, copy.buddy);
        Assert.Same(copy.weapon, copy.parts[0]);
        Assert.Same(arena, copy.parts[1]);
        Assert.Same(copy.weapon.transform, copy.bones[0]);
        Assert.NotSame(f.cfg, copy.cfg);
        Assert.Equal(3, copy.cfg.speed);
        Assert.Same(copy.weapon, copy.cfg.marker);
        Assert.NotSame(f.cfg.counts, copy.cfg.counts);
        Assert.Equal(new[] { 7, 8 }, copy.cfg.counts);
        Assert.NotSame(f.fixedCfg, copy.fixedCfg);
        Assert.Equal(4, copy.fixedCfg.speed);
        Assert.Same(copy.weapon, copy.link.target);
        Assert.Equal(0.5f, copy.link.weight);
        Assert.Equal(f.tint, copy.tint);
        Assert.Equal(f.offset, copy.offset);
        Assert.Equal(1f, copy.weapon.transform.localPosition.Y);
        Assert.Same(arena.transform, copy.transform.parent);
        Assert.True(copy.sceneObject.activeInHierarchy);
        // The double negative asks that the source is still a template after copying.
        Assert.False(template.isTemplate == false);
        // The search returns one fighter, the copy, so the template stays out of the results even
        // with true passed.
        Assert.Single(host.scene.FindAll<Fighter>(true));
    }
}
