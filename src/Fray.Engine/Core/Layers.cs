/*
 * Translates layer names to indices 0–31 and back through one shared table, and packs named layers
 * into an int with one bit per index.
 */
namespace Fray.Engine;

/// <summary>The 32 named layers of scene objects.</summary>
public static class Layers
{
    public const int Default = 0, IgnoreRaycast = 2, UI = 5;
    static readonly string[] names = new string[32];

    static Layers()
    {
        // Slots 0, 2 and 5 must agree with the constants above.
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "Ground"; names[9] = "Fighter"; names[10] = "Ragdoll"; names[11] = "Weapon"; names[12] = "Projectile"; names[13] = "Obstacle";
    }

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        // An unknown name gives -1 and adds no bit; "Ground" and "Fighter" give 256 | 512 = 768.
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
