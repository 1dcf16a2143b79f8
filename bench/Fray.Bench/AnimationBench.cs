/*
 * Measures animation frame cost for 500 and then 2000 rigs, with a fresh headless host for each
 * count. All fighters share one controller; even ones run at speed 3, odd ones hold the attack
 * flag with speed -1.
 */
using System.Diagnostics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>Animators posing fighters' rigs: half running, half standing with a strike on the upper layer.</summary>
public static class AnimationBench
{
    public static void Run()
    {
        var controller = FighterAnimators.For(StrikeKind.Swing, false);
        foreach (int n in new[] { 500, 2000 })
        {
            using var host = new HeadlessHost(1f / 60f);
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("fighter" + i);
                var a = o.AddComponent<Animator>();
                a.controller = controller;
                a.SetRig(HumanoidRig.Build(o.transform, new RigProportions()));
                a.SetFloat(FighterAnimators.RunSpeed, i % 2 == 0 ? 3f : -1f);
                a.SetLayerWeight(1, 1f);
                a.SetBool(FighterAnimators.Attack, i % 2 == 1);
            }
            // These 30 frames go untimed, so start-up work stays out of what TimeFrames measures.
            host.Frames(30);
            Program.TimeFrames($"animation: {n} fighters", host);
        }
    }
}
