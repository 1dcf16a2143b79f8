using Fray.Engine;

namespace Fray.Game;

/// <summary>Binds the label on its scene object (on the screen, in the 3D scene, or both) to one text key.</summary>
public sealed class StringMe : Behaviour
{
    public string stringName;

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
        if (label != null) lib.Updator(stringName, t => { if (label.Exists()) label.text = t ?? ""; }); // a missing key empties the label
        var mesh = GetComponent<TextMesh>();
        if (mesh != null) lib.Updator(stringName, t => { if (mesh.Exists()) mesh.text = t ?? ""; });
    }
}
