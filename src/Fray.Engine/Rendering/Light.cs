namespace Fray.Engine;

public enum LightType { Directional }

/// <summary>The sun: a directional light shining along its transform's forward, casting shadows.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightType type = LightType.Directional;
    public Color color = Color.Bytes(255, 244, 226);
    public float intensity = 1f;
    public bool shadows = true;
    /// <summary>How dark a full shadow is: 1 leaves only ambient light, 0 no shadow at all.</summary>
    public float shadowStrength = 0.85f;

    int IRegistered.registrySlot { get; set; } = -1;

    /// <summary>The direction the light travels (world, unit).</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    public override void OnEnable() => scene?.rendering.lights.Add(this);
    public override void OnDisable() => scene?.rendering.lights.Remove(this);
}
