using System.Collections;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One attack on an upper animator layer: cue the strike, fade the layer in, hold, wait for a release,
/// fade it out. Its total time is the strike window the callers give their detectors. The sequence and
/// its routine are made once and played again for every attack, so that an attack makes no garbage.
/// </summary>
[Serializable]
public class CrosslayerAnimation
{
    public float attackEndTransmitTime = 0.2f;
    public float attackStartTransmitTime = 0f;
    public float attackTime = 0.5f;
    [NonSerialized] bool _playing, _transmitting;
    [NonSerialized] Sequence sequence;
    [NonSerialized] Routine routine;

    public bool playing => _playing;
    public bool transmitting => _transmitting;
    public float totalTime => attackStartTransmitTime + attackEndTransmitTime + attackTime;

    /// <summary>
    /// Starts the sequence on the root component; its first step runs inside this call. A sequence still
    /// under way is dropped where it is and begins again.
    /// </summary>
    public void Play(Animator animator, int layer, int trigger = 0, Func<bool> release = null, Action end = null, int boolHash = 0)
    {
        _playing = true;
        (sequence ??= new Sequence(this)).Begin(animator, layer, trigger, release, end, boolHash);
        routine = Env.Run(sequence, routine);
    }

    /// <summary>The steps of one attack; it stops where it is once the animator is gone.</summary>
    sealed class Sequence(CrosslayerAnimation owner) : IEnumerator
    {
        enum Step { Cue, AfterTrigger, FadeIn, Hold, Release, FadeOut, Done }

        Animator animator;
        int layer, trigger, boolHash;
        Func<bool> release;
        Action end;
        Step step;
        float since;
        double holdUntil;

        public void Begin(Animator animator, int layer, int trigger, Func<bool> release, Action end, int boolHash)
        {
            this.animator = animator; this.layer = layer; this.trigger = trigger;
            this.release = release; this.end = end; this.boolHash = boolHash;
            step = Step.Cue;
        }

        public object Current => null;
        public void Reset() => step = Step.Cue;

        public bool MoveNext()
        {
            if (step == Step.Done) return false;
            if (!animator.Exists()) { Finish(); return false; }
            var o = owner;
            switch (step)
            {
                case Step.Cue:
                    o._transmitting = true;
                    since = GameTime.time;
                    if (trigger != 0)
                    {
                        animator.SetTrigger(trigger);
                        step = Step.AfterTrigger;
                        return true;
                    }
                    if (boolHash != 0) animator.SetBool(boolHash, true);
                    return FadeIn(0);
                case Step.AfterTrigger:
                    animator.ResetTrigger(trigger);
                    if (boolHash != 0) animator.SetBool(boolHash, true);
                    return FadeIn(0); // the fade's clock starts at the cue, its first step at none
                case Step.FadeIn:
                    return FadeIn(GameTime.time - since);
                case Step.Hold:
                    if (GameTime.timeAsDouble < holdUntil - 1e-7) return true;
                    return Released();
                case Step.Release:
                    return Released();
                case Step.FadeOut:
                    return FadeOut(GameTime.time - since);
            }
            return false;
        }

        bool FadeIn(float elapsed)
        {
            var o = owner;
            if (elapsed < o.attackStartTransmitTime)
            {
                animator.SetLayerWeight(layer, elapsed / o.attackStartTransmitTime);
                step = Step.FadeIn;
                return true;
            }
            animator.SetLayerWeight(layer, 1);
            o._transmitting = false;
            if (o.attackTime > 0)
            {
                holdUntil = GameTime.timeAsDouble + o.attackTime;
                step = Step.Hold;
                return true;
            }
            return Released();
        }

        bool Released()
        {
            if (release != null && !release()) { step = Step.Release; return true; }
            owner._transmitting = true;
            since = GameTime.time;
            if (boolHash != 0) animator.SetBool(boolHash, false);
            return FadeOut(0);
        }

        bool FadeOut(float elapsed)
        {
            var o = owner;
            if (elapsed < o.attackEndTransmitTime)
            {
                animator.SetLayerWeight(layer, 1 - elapsed / o.attackEndTransmitTime);
                step = Step.FadeOut;
                return true;
            }
            animator.SetLayerWeight(layer, 0);
            o._playing = false;
            o._transmitting = false;
            var done = end;
            Finish();
            done?.Invoke();
            return false;
        }

        /// <summary>Lets go of what the attack held (the animator, the caller's callbacks).</summary>
        void Finish()
        {
            step = Step.Done;
            animator = null;
            release = null;
            end = null;
        }
    }
}
