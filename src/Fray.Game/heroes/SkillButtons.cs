using System.Collections;
using Fray.Engine;

namespace Fray.Game;

/// <summary>A skill button that shows how much of a cooldown is left: a radial fill from full to empty.</summary>
public abstract class SkillButtom : Behaviour
{
    /// <summary>Filled by the share of the cooldown still to run.</summary>
    public Image cooldown;

    /// <summary>Starts the countdown of <paramref name="seconds"/> from full, dropping any countdown under way.</summary>
    public void BeginCD(float seconds)
    {
        if (!this.Exists()) return;
        StopAllRoutines();
        StartRoutine(Countdown(seconds));
    }

    IEnumerator Countdown(float seconds)
    {
        float begin = GameTime.time;
        while (GameTime.time - begin < seconds)
        {
            if (cooldown.Exists()) cooldown.fillAmount = 1 - (GameTime.time - begin) / seconds;
            yield return null;
        }
        if (cooldown.Exists()) cooldown.fillAmount = 0;
    }

    /// <summary>A cooldown is being shown.</summary>
    public bool counting => cooldown.Exists() && cooldown.fillAmount > 0;

    protected static void Show(SceneObject cover, bool shown)
    {
        if (cover.Exists()) cover.SetActive(shown);
    }
}

/// <summary>The teleport button: grey while there is no enemy straight ahead or the cooldown runs.</summary>
public class SuperheroTeleportButtom : SkillButtom
{
    public HeroSuperHero hero;
    public SceneObject gray;

    public override void Start()
    {
        if (!hero.Exists()) return;
        hero.targetAvailable += available => { if (this.Exists()) Show(gray, !available); };
        hero.beginCD += BeginCD;
    }
}

/// <summary>The gun button: covered while the gun cannot shoot.</summary>
public class MasterGunButtom : SkillButtom
{
    /// <summary>The cover shown while the gun is not available.</summary>
    public SceneObject available;
    public HeroKungfuMaster master;

    public override void Start()
    {
        if (!master.Exists()) return;
        master.canShoot += ready => { if (this.Exists()) Show(available, !ready); };
        master.beginCD += BeginCD;
        // The gun may have become ready before this button was there to hear it.
        Show(available, !master.available);
    }
}

/// <summary>The strike button: grey, filling back, while the strike under way keeps the next one waiting.</summary>
public class StrikeButtom : SkillButtom
{
    public Hero hero;
    public SceneObject gray;

    public override void Start()
    {
        if (hero.Exists()) hero.onStrike += BeginCD;
    }

    public override void Update() => Show(gray, counting);
}
