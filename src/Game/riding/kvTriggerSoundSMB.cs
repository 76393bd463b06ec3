/*
 * Each state callback checks triggerType, so one of the three leads to PlayClip for a given
 * setting. OnStateEnter re-arms hasTriggered, which only the NormalizedTime path reads, and
 * PlayClip lazily creates the sound object and keeps it for later plays.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace com.korvane.games;

/// <summary>Plays one of its clips, at a slightly random pitch, when its state is entered, left, or
/// reaches a point of its cycle. The sound's source is made once from a template.</summary>
public class kvTriggerSoundSMB : kvStateMachineBehaviour
{
    public enum TriggerType { EnterState = 0, NormalizedTime = 1, ExitState = 2 }

    public TriggerType triggerType = TriggerType.EnterState;
    public float normalizedTime = 0.5f;
    public SceneObject? audioSourceTemplate;
    public List<SoundClip>? clipList;
    private float randomPitchRange = 0.2f;
    private SceneObject? audioSourceObject;
    private bool hasTriggered;

    public SceneObject? AudioSourceObject => audioSourceObject;

    public override void OnStateEnter(Animator animator, StateInfo state, int layerIndex)
    {
        hasTriggered = false;
        if (triggerType == TriggerType.EnterState) PlayClip(animator);
    }

    /// <summary>The normalised-time trigger fires once per visit of the state.</summary>
    public override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex)
    {
        if (triggerType != TriggerType.NormalizedTime || hasTriggered) return;
        // With normalizedTime 0.5, a state time of 0.3 waits and 0.6 plays; 1.1 also plays
        // although its remainder is 0.1, so a long frame that skips the rest of the first cycle
        // can't lose the sound.
        if (state.normalizedTime % 1f < normalizedTime && state.normalizedTime < 1f) return;
        PlayClip(animator);
        // Must follow PlayClip, which clears the flag; set earlier, the clip would restart on
        // every later update.
        hasTriggered = true;
    }

    public override void OnStateExit(Animator animator, StateInfo state, int layerIndex)
    {
        if (triggerType == TriggerType.ExitState) PlayClip(animator);
    }

    public virtual void PlayClip(Animator animator)
    {
        // With nothing to play this returns silently, yet OnStateUpdate still counts the visit's
        // trigger as spent.
        if (audioSourceTemplate == null || clipList == null || clipList.Count == 0 || animator?.Object.World is not { } world) return;
        if (audioSourceObject == null || audioSourceObject.IsDestroyed)
            audioSourceObject = world.Clone(audioSourceTemplate, animator.Transform.Position, Quaternion.Identity);
        var source = audioSourceObject.GetComponent<SoundSource>();
        if (source != null)
        {
            var random = world.Services.Random;
            var clip = clipList[random.Range(0, clipList.Count)];
            // A range of 0.2 gives pitches from 0.8 to 1.2.
            source.pitch = random.Range(1f - randomPitchRange, 1f + randomPitchRange);
            source.PlayOneShot(clip);
        }
        hasTriggered = false;
    }
}
