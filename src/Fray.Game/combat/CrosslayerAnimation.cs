using System.Collections;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One attack on an upper animator layer: cue the strike, fade the layer in, hold, wait for a release,
/// fade it out. Its total time is the strike window the callers give their detectors.
/// </summary>
[Serializable]
public class CrosslayerAnimation
{
    public float attackEndTransmitTime = 0.2f;
    public float attackStartTransmitTime = 0f;
    public float attackTime = 0.5f;
    [NonSerialized] bool _playing, _transmitting;

    public bool playing => _playing;
    public bool transmitting => _transmitting;
    public float totalTime => attackStartTransmitTime + attackEndTransmitTime + attackTime;

    /// <summary>Starts the sequence on the root component; its first step runs inside this call.</summary>
    public void Play(Animator animator, int layer, int trigger = 0, Func<bool> release = null, Action end = null, int boolHash = 0)
    {
        _playing = true;
        Env.Run(Guarded(animator, Sequence(animator, layer, trigger, release, end, boolHash)));
    }

    /// <summary>Runs the sequence step by step while the animator exists; stops where it is otherwise.</summary>
    static IEnumerator Guarded(Animator animator, IEnumerator sequence)
    {
        while (true)
        {
            if (!animator.Exists()) yield break;
            if (!sequence.MoveNext()) yield break;
            yield return sequence.Current;
        }
    }

    IEnumerator Sequence(Animator animator, int layer, int trigger, Func<bool> release, Action end, int boolHash)
    {
        _transmitting = true;
        float t0 = GameTime.time;
        float elapsed = 0;
        if (trigger != 0)
        {
            animator.SetTrigger(trigger);
            yield return null;
            animator.ResetTrigger(trigger);
            if (boolHash != 0) animator.SetBool(boolHash, true);
        }
        else if (boolHash != 0) animator.SetBool(boolHash, true);

        while (elapsed < attackStartTransmitTime)
        {
            animator.SetLayerWeight(layer, elapsed / attackStartTransmitTime);
            yield return null;
            elapsed = GameTime.time - t0;
        }
        animator.SetLayerWeight(layer, 1);
        _transmitting = false;

        if (attackTime > 0) yield return Wait.Seconds(attackTime);
        if (release != null)
            while (!release()) yield return null;

        _transmitting = true;
        float t1 = GameTime.time;
        elapsed = 0;
        if (boolHash != 0) animator.SetBool(boolHash, false);
        while (elapsed < attackEndTransmitTime)
        {
            animator.SetLayerWeight(layer, 1 - elapsed / attackEndTransmitTime);
            yield return null;
            elapsed = GameTime.time - t1;
        }
        animator.SetLayerWeight(layer, 0);
        _playing = false;
        _transmitting = false;
        end?.Invoke();
    }
}
