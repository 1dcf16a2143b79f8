using Fray.Engine;

namespace Fray.Game;

/// <summary>Binds the label on its scene object (on the screen, in the 3D scene, or both) to one text key.</summary>
public sealed class StringMe : Behaviour
{
    public string stringName;
    [NonSerialized] Action<string> toLabel, toMesh;

    public override void Awake()
    {
        if (string.IsNullOrEmpty(stringName))
        {
            Lgme.Exception("String name can't be null");
            return;
        }
        var lib = Env.localization;
        if (!lib.Exists()) return;
        var label = GetComponent<Label>();
        if (label != null) lib.Updator(stringName, toLabel = t => { if (label.Exists()) label.text = t ?? ""; }); // a missing key empties the label
        var mesh = GetComponent<TextMesh>();
        if (mesh != null) lib.Updator(stringName, toMesh = t => { if (mesh.Exists()) mesh.text = t ?? ""; });
    }

    /// <summary>A label that goes stops following the language, so lists built again and again leave nothing behind.</summary>
    public override void OnDestroy()
    {
        var lib = Env.localization;
        if (!lib.Exists()) return;
        lib.RemoveUpdator(stringName, toLabel);
        lib.RemoveUpdator(stringName, toMesh);
    }
}
