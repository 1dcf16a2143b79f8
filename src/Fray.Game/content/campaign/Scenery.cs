using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The look of a battlefield's page — sky, fog, ambient light and the sun — put on the scene when the
/// battlefield loads, so each page of the campaign is fought under its own sky.
/// </summary>
public sealed class Scenery : Behaviour
{
    public Color skyTop, skyHorizon, skyBottom, fog, sun;
    public float fogDensity, ambient, sunIntensity, sunPitch, sunYaw;

    public static Scenery Of(SceneObject o, CampaignData.LookData look)
    {
        var s = o.AddComponent<Scenery>();
        (s.skyTop, s.skyHorizon, s.skyBottom, s.fog, s.sun) =
            (Color.Hex(look.skyTop), Color.Hex(look.skyHorizon), Color.Hex(look.skyBottom), Color.Hex(look.fog), Color.Hex(look.sun));
        (s.fogDensity, s.ambient, s.sunIntensity, s.sunPitch, s.sunYaw) = (look.fogDensity, look.ambient, look.sunIntensity, look.sunAngles[0], look.sunAngles[1]);
        return s;
    }

    public override void Awake()
    {
        var r = scene.rendering;
        var s = r.settings;
        s.skyTopColor = skyTop;
        s.skyHorizonColor = skyHorizon;
        s.skyBottomColor = skyBottom;
        s.fogColor = fog;
        s.fogDensity = fogDensity;
        s.ambientIntensity = ambient;
        foreach (var light in scene.FindAll<Light>())
        {
            if (light.type != LightType.Directional) continue;
            light.color = sun;
            light.intensity = sunIntensity;
            light.transform.rotation = MathX.Euler(sunPitch, sunYaw, 0);
        }
    }
}
