using Fray.Engine;
using static Fray.Engine.AnimatorController;

namespace Fray.Game;

/// <summary>The strike a fighter plays on its upper-body layer.</summary>
public enum StrikeKind { Swing, Punch, Stab, Bow }

/// <summary>The upper-body skills beside the strike that some fighters have.</summary>
[Flags]
public enum FighterSkills { None = 0, Shield = 1, Gun = 2, Stab = 4 }

/// <summary>
/// The animator controllers of the fighters. Layer 0 ("Base", the whole body) stands ("Idle"),
/// runs ("Run", while "RunSpeed" is above 0.1; −1 means standing) or talks ("Dialog", entered only
/// by playing it). Layer 1 ("Upper", the upper body, weight 0 until a strike raises it) rests in
/// "Empty" and plays the strike on the "Attack" cue — a trigger or a bool, per fighter kind — and the
/// skills: "Shield" while the bool "Shield" holds, "Gun" on the trigger "Gun", "Stab" on the trigger
/// "Stab". A bow fighter draws ("Aim") while the bool "Attack" holds and looses each arrow in "Shoot",
/// which it enters once per shot, after the aim time. "Dead" is declared for the game's use.
/// </summary>
public static class FighterAnimators
{
    public const string RunSpeed = "RunSpeed", Attack = "Attack", Dead = "Dead", Shield = "Shield", Gun = "Gun", Stab = "Stab";
    public const string Strike = "Strike", Aim = "Aim", Shoot = "Shoot", Empty = "Empty", Idle = "Idle", Run = "Run", Dialog = "Dialog";
    /// <summary>Seconds of drawing the bow before each shot, and of the shot itself.</summary>
    public const float AimTime = 0.8f, ShootTime = 0.5f;

    static readonly Dictionary<(StrikeKind, bool, FighterSkills), AnimatorController> made = new();

    public static AnimationClip StrikeClip(StrikeKind k) => k switch
    {
        StrikeKind.Punch => HumanoidClips.Punch,
        StrikeKind.Stab => HumanoidClips.Stab,
        StrikeKind.Bow => HumanoidClips.Release,
        _ => HumanoidClips.Swing,
    };

    /// <summary>The controller for a strike, its cue (trigger or bool "Attack") and skills; one shared instance per combination.</summary>
    public static AnimatorController For(StrikeKind strike, bool attackIsTrigger, FighterSkills skills = FighterSkills.None)
    {
        if (strike == StrikeKind.Bow) attackIsTrigger = false; // the bow is held drawn while the bool holds
        var key = (strike, attackIsTrigger, skills);
        if (made.TryGetValue(key, out var c)) return c;
        return made[key] = Build(strike, attackIsTrigger, skills);
    }

    static AnimatorController Build(StrikeKind strike, bool attackIsTrigger, FighterSkills skills)
    {
        var c = new AnimatorController { name = $"{strike}{(attackIsTrigger ? "Trigger" : "Bool")}{skills}" };
        c.AddParameter(RunSpeed, AnimatorParameterType.Float, -1f)
         .AddParameter(Attack, attackIsTrigger ? AnimatorParameterType.Trigger : AnimatorParameterType.Bool)
         .AddParameter(Dead, AnimatorParameterType.Trigger);
        if (skills.HasFlag(FighterSkills.Shield)) c.AddParameter(Shield, AnimatorParameterType.Bool);
        if (skills.HasFlag(FighterSkills.Gun)) c.AddParameter(Gun, AnimatorParameterType.Trigger);
        if (skills.HasFlag(FighterSkills.Stab)) c.AddParameter(Stab, AnimatorParameterType.Trigger);

        var body = c.AddLayer("Base");
        body.AddState(Idle, HumanoidClips.Idle);
        var run = body.AddState(Run, HumanoidClips.Run);
        run.speedParameter = RunSpeed;
        run.speed = 0.7f; // one stride pair per 1.4 units travelled
        body.AddState(Dialog, HumanoidClips.Dialog);
        body.AddTransition(Idle, Run, Greater(RunSpeed, 0.1f)).duration = 0.15f;
        body.AddTransition(Run, Idle, Less(RunSpeed, 0.1f)).duration = 0.2f;

        var upper = c.AddLayer("Upper", 0f, HumanBones.upperBody);
        upper.AddState(Empty);
        if (strike == StrikeKind.Bow)
        {
            upper.AddState(Aim, HumanoidClips.Aim);
            upper.AddState(Shoot, HumanoidClips.Release);
            upper.AddTransition(Empty, Aim, If(Attack)).duration = 0.1f;
            upper.AddTransition(Aim, Empty, IfNot(Attack)).duration = 0.2f;
            upper.AddTransition(Shoot, Empty, IfNot(Attack)).duration = 0.2f;
            var loose = upper.AddTransition(Aim, Shoot);
            loose.exitTime = AimTime;
            loose.duration = 0.05f;
            var draw = upper.AddTransition(Shoot, Aim);
            draw.exitTime = ShootTime;
            draw.duration = 0.1f;
        }
        else
        {
            var clip = StrikeClip(strike);
            upper.AddState(Strike, clip);
            if (attackIsTrigger)
            {
                upper.AddTransition(null, Strike, If(Attack)).duration = 0.05f;
                upper.AddTransition(Strike, Empty).exitTime = clip.length;
            }
            else
            {
                upper.AddTransition(Empty, Strike, If(Attack)).duration = 0.05f;
                upper.AddTransition(Strike, Empty, IfNot(Attack)).duration = 0.15f;
                var again = upper.AddTransition(Strike, Strike, If(Attack)); // held: strike again
                again.exitTime = clip.length;
                again.duration = 0.05f;
            }
        }
        if (skills.HasFlag(FighterSkills.Shield))
        {
            upper.AddState(Shield, HumanoidClips.Shield);
            upper.AddTransition(Empty, Shield, If(Shield)).duration = 0.15f;
            upper.AddTransition(Shield, Empty, IfNot(Shield)).duration = 0.15f;
        }
        if (skills.HasFlag(FighterSkills.Gun))
        {
            upper.AddState(Gun, HumanoidClips.Gun);
            upper.AddTransition(null, Gun, If(Gun)).duration = 0.05f;
            upper.AddTransition(Gun, Empty).exitTime = HumanoidClips.Gun.length;
        }
        if (skills.HasFlag(FighterSkills.Stab))
        {
            upper.AddState(Stab, HumanoidClips.Stab);
            upper.AddTransition(null, Stab, If(Stab)).duration = 0.05f;
            upper.AddTransition(Stab, Empty).exitTime = HumanoidClips.Stab.length;
        }
        c.Prepare();
        return c;
    }
}
