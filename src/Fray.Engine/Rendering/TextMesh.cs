namespace Fray.Engine;

/// <summary>Text standing in the 3D scene at its transform, always facing the camera.</summary>
public sealed class TextMesh : Behaviour, IRegistered
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float size = 0.5f;
    /// <summary>Draws a dark outline so the text reads on any background.</summary>
    public bool outline = true;

    int IRegistered.registrySlot { get; set; } = -1;

    public override void OnEnable() => scene?.rendering.textMeshes.Add(this);
    public override void OnDisable() => scene?.rendering.textMeshes.Remove(this);
}
