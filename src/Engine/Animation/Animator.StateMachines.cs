/*
 * Advances one animation layer for one update and decides which state it plays. Current is the
 * playing state and Next the one fading in. A request or a firing transition ends in BeginFade,
 * CompleteFade or a direct switch, and these call SyncMachines and the enter and exit behaviours
 * as they change the two slots. Clip events passed on the way are only queued on the runtime,
 * which the layers share, and DispatchEvents sends them after the last layer has been updated.
 */
namespace CityRush.Engine.Animation;

// One layer's update: requests from code, time, clip events, cross-fades, transitions and the
// behaviour calls, in that order.
public sealed partial class Animator
{
    private void UpdateLayer(Runtime rt, LayerRuntime L, float dt)
    {
        // The default state is entered before a waiting request is applied, so a Play made before
        // the first update still gives the default state its enter call, then its exit call if the
        // target is another state.
        if (!L.Started)
        {
            L.Started = true;
            if (L.Default != null)
            {
                L.Current = L.Default;
                L.CurrentTime = L.CurrentPreviousTime = 0f;
                L.CurrentFresh = true;
                SyncMachines(L);
                CallEnter(L, L.Default, 0f);
            }
        }
        if (L.Request != LayerRequest.None) ApplyRequest(rt, L);
        if (L.Current == null) return;

        // The span from previous to current time is what event collection and exit times test, so
        // the old time must be saved before it moves.
        L.CurrentPreviousTime = L.CurrentTime;
        L.CurrentTime += Advance(rt, L.Current, dt);
        CollectEvents(rt, L.Current, L.CurrentPreviousTime, L.CurrentTime, L.CurrentFresh);
        // Fresh makes the lower bound of the span count for one collection only. Left set, an
        // event lying exactly on the boundary of two updates would be queued twice.
        L.CurrentFresh = false;
        if (L.Next != null)
        {
            L.NextPreviousTime = L.NextTime;
            L.NextTime += Advance(rt, L.Next, dt);
            CollectEvents(rt, L.Next, L.NextPreviousTime, L.NextTime, L.NextFresh);
            L.NextFresh = false;
            // The fade runs on the animator's scaled seconds, not on either state's own speed.
            L.FadeElapsed += dt;
            if (L.FadeElapsed >= L.FadeDuration) CompleteFade(L);
        }
        // Transitions wait while a fade runs. When the fade has just completed above, the new
        // current state is tested in this same update.
        if (L.Next == null) TryTransitions(rt, L);

        // The update calls come last, so a state entered in this update also gets an update call,
        // while one that was left gets only its exit.
        if (L.Current != null) CallUpdate(L, L.Current, L.CurrentTime);
        if (L.Next != null) CallUpdate(L, L.Next, L.NextTime);
    }

    /// <summary>Normalised time a state moves in <paramref name="dt"/> seconds.</summary>
    private static float Advance(Runtime rt, StateRuntime s, float dt)
    {
        if (dt == 0f) return 0f;
        // Two seconds' worth of clip at speed 1 with dt 0.5 moves 0.25. A zero length would give
        // infinity or NaN, which the next line turns into no movement.
        float step = dt * SpeedOf(rt, s) / LengthOf(rt, s);
        return float.IsFinite(step) ? step : 0f;
    }

    internal static float SpeedOf(Runtime rt, StateRuntime s)
    {
        float v = FiniteOr(s.Definition.speed, 0f);
        if (s.SpeedParameter >= 0) v *= rt.Floats[s.SpeedParameter];
        return float.IsFinite(v) ? v : 0f;
    }

    internal static float LengthOf(Runtime rt, StateRuntime s)
    {
        if (s.Clip != null) return s.Clip.Length;
        // The lower limit keeps the division in Advance finite when the blended clips have no
        // length.
        if (s.Blend != null) return MathF.Max(1e-4f, s.Blend.LengthAt(BlendValue(rt, s)));
        // A state without a clip or blend counts as one second long, so its normalised time equals
        // seconds at speed 1.
        return 1f;
    }

    internal static bool LoopsOf(Runtime rt, StateRuntime s)
    {
        if (s.Clip != null) return s.Clip.loop;
        if (s.Blend != null) return s.Blend.LoopsAt(BlendValue(rt, s));
        return false;
    }

    private static float BlendValue(Runtime rt, StateRuntime s) => s.BlendParameter >= 0 ? rt.Floats[s.BlendParameter] : 0f;

    private StateInfo InfoOf(Runtime rt, StateRuntime s, float normalizedTime)
    {
        // Behaviours receive only the parameter's factor here; the state's own speed stays in its
        // definition.
        float mult = s.SpeedParameter >= 0 ? rt.Floats[s.SpeedParameter] : 1f;
        return new StateInfo(s.Definition, normalizedTime, LengthOf(rt, s), mult, LoopsOf(rt, s));
    }

    // ---------------- transitions ----------------

    private void TryTransitions(Runtime rt, LayerRuntime L)
    {
        // Any-state transitions are tried before the state's own, each list in array order, and
        // the first that fires wins. Start must follow a true result from Fires at once, because
        // Fires has already used up the triggers.
        var current = L.Current!;
        var any = L.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.Usable || (t.Destination == current && !t.Definition.canTransitionToSelf)) continue;
            if (Fires(rt, L, t)) { Start(rt, L, t); return; }
        }
        var own = current.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (t.Usable && Fires(rt, L, t)) { Start(rt, L, t); return; }
        }
    }

    private static bool Fires(Runtime rt, LayerRuntime L, TransitionRuntime t)
    {
        var def = t.Definition;
        if (def.hasExitTime)
        {
            float exit = FiniteOr(def.exitTime, 0f), prev = L.CurrentPreviousTime, now = L.CurrentTime;
            // For a looping state with an exit below 1, Floor(time - exit) rises by one at each
            // crossing. With exit 0.9, moving from 1.85 to 1.95 takes it from 0 to 1, so it is
            // reached; moving from 1.95 to 2.05 leaves it at 1. If the conditions fail in the
            // crossing update, the transition waits for the next loop. Otherwise the exit stays
            // reached once passed.
            bool reached = LoopsOf(rt, L.Current!) && exit < 1f
                ? now >= exit && MathF.Floor(now - exit) > MathF.Floor(prev - exit) // once per loop
                : now >= exit;
            if (!reached) return false;
        }
        var conditions = t.Conditions;
        // Triggers are cleared only after the whole list has passed, so a transition that fails on
        // a later condition leaves them set for others to use.
        for (int i = 0; i < conditions.Length; i++)
            if (!ConditionHolds(rt, conditions[i])) return false;
        // a trigger is used up by the transition that fires on it
        for (int i = 0; i < conditions.Length; i++)
        {
            int p = conditions[i].Parameter;
            if (rt.Parameters[p].kind == ParameterKind.Trigger) rt.Bools[p] = false;
        }
        return true;
    }

    private void Start(Runtime rt, LayerRuntime L, TransitionRuntime t)
    {
        var def = t.Definition;
        var dest = t.Destination!;
        float offset = FiniteOr(def.offset, 0f);
        if (dest == L.Current)
        {
            // a state cannot fade into itself: it starts again
            var s = L.Current;
            // Exit and enter both run although the state is the same. The machines around it do
            // not change, so no SyncMachines is needed.
            CallExit(L, s, L.CurrentTime);
            L.CurrentTime = L.CurrentPreviousTime = offset;
            L.CurrentFresh = true;
            CallEnter(L, s, offset);
            return;
        }
        float duration = MathF.Max(0f, FiniteOr(def.duration, 0f));
        // Without a fixed duration the value is a fraction of the state being left: 0.25 of a 2
        // second state fades for 0.5 seconds.
        float seconds = def.hasFixedDuration ? duration : duration * LengthOf(rt, L.Current!);
        BeginFade(L, dest, offset, seconds, def.hasFixedDuration);
    }

    private void BeginFade(LayerRuntime L, StateRuntime dest, float offset, float seconds, bool fixedTime)
    {
        // Next is set before SyncMachines so that the machines around both states count as
        // required during the fade. The machines are entered before the state inside them.
        L.Next = dest;
        L.NextTime = L.NextPreviousTime = offset;
        L.NextFresh = true;
        L.FadeElapsed = 0f;
        L.FadeDuration = seconds;
        L.FadeFixed = fixedTime;
        SyncMachines(L);
        CallEnter(L, dest, offset);
        // A fade of no length completes here instead of waiting for the next update. Next is read
        // again because behaviours have run since it was set.
        if (seconds <= 0f && L.Next == dest) CompleteFade(L);
    }

    private void CompleteFade(LayerRuntime L)
    {
        var old = L.Current;
        float oldTime = L.CurrentTime;
        L.Current = L.Next;
        L.CurrentTime = L.NextTime;
        // The previous time and the fresh flag move along with the state, so its events and
        // exit-time test carry on without a gap or a repeat. Its enter call was made when the fade
        // began, so only the old state's exit remains.
        L.CurrentPreviousTime = L.NextPreviousTime;
        L.CurrentFresh = L.NextFresh;
        L.Next = null;
        if (old != null && old != L.Current) CallExit(L, old, oldTime);
        // Runs after the state's exit call, so a state is left before the machines around it.
        SyncMachines(L);
    }

    // ---------------- requests from code ----------------

    private void ApplyRequest(Runtime rt, LayerRuntime L)
    {
        var kind = L.Request;
        var target = L.RequestState!;
        // The request is taken off the layer before any behaviour runs, so one set during the
        // calls below is kept for the next update.
        L.Request = LayerRequest.None;
        L.RequestState = null;
        float length = LengthOf(rt, target);
        // Seconds are turned into the target's normalised time: 1.5 seconds into a 3 second state
        // is 0.5.
        float time = L.RequestTimeInSeconds ? L.RequestTime / length : L.RequestTime;

        if (kind == LayerRequest.Play)
        {
            // A time that is not finite means none was given: a state already playing keeps its
            // place and a new one starts at 0.
            bool keepTime = float.IsNegativeInfinity(time) || !float.IsFinite(time);
            // Playing the state that already plays alone only moves its time; no exit or enter
            // call is made.
            if (target == L.Current && L.Next == null)
            {
                if (!keepTime) { L.CurrentTime = L.CurrentPreviousTime = time; L.CurrentFresh = true; }
                return;
            }
            // The target was entered when its fade began, so the fade is finished early instead of
            // entering it a second time.
            if (target == L.Next)
            {
                CompleteFade(L);
                if (!keepTime) { L.CurrentTime = L.CurrentPreviousTime = time; L.CurrentFresh = true; }
                return;
            }
            // States and times are copied first because both slots are emptied before the exit
            // calls. If the target is the state being faded out, it is exited here and entered
            // again below.
            var oldNext = L.Next; float oldNextTime = L.NextTime;
            var old = L.Current; float oldTime = L.CurrentTime;
            L.Next = null;
            L.Current = null;
            if (oldNext != null) CallExit(L, oldNext, oldNextTime);
            if (old != null) CallExit(L, old, oldTime);
            float start = keepTime ? 0f : time;
            L.Current = target;
            L.CurrentTime = L.CurrentPreviousTime = start;
            L.CurrentFresh = true;
            SyncMachines(L);
            CallEnter(L, target, start);
            return;
        }

        // cross-fade
        if (L.Next != null)
        {
            if (target == L.Next) return; // already fading there
            // Only one fade can run at a time, so the running one is finished at once and its
            // destination becomes the state the new fade leaves.
            CompleteFade(L);
        }
        // A cross-fade to the state already playing does nothing, and with nothing playing there
        // is nothing to fade from, so the target starts directly.
        if (target == L.Current || L.Current == null)
        {
            if (L.Current == null)
            {
                L.Current = target;
                L.CurrentTime = L.CurrentPreviousTime = float.IsFinite(time) ? time : 0f;
                L.CurrentFresh = true;
                SyncMachines(L);
                CallEnter(L, target, L.CurrentTime);
            }
            return;
        }
        float duration = MathF.Max(0f, FiniteOr(L.RequestDuration, 0f));
        float seconds = L.RequestFixed ? duration : duration * LengthOf(rt, L.Current);
        BeginFade(L, target, float.IsFinite(time) ? time : 0f, seconds, L.RequestFixed);
    }

    // ---------------- machines and behaviour calls ----------------

    /// <summary>Enters the machines around the layer's playing states and exits the others:
    /// exits innermost first, enters outermost first.</summary>
    private void SyncMachines(LayerRuntime L)
    {
        // Required is rebuilt on each call, while entered lasts between calls. With entered
        // [1,1,0] and required [1,0,1], machine 1 is exited, then machine 2 entered, and machine 0
        // is left alone. The promised order relies on outer machines having lower indices than
        // those inside them.
        var required = L.MachineRequired;
        Array.Clear(required);
        if (L.Current != null) foreach (int m in L.Current.MachineIndices) required[m] = true;
        if (L.Next != null) foreach (int m in L.Next.MachineIndices) required[m] = true;
        var entered = L.MachineEntered;
        for (int m = entered.Length - 1; m >= 0; m--)
        {
            if (!entered[m] || required[m]) continue;
            // The flag changes before the calls, so a behaviour that throws does not get the same
            // exit again at the next sync.
            entered[m] = false;
            var machine = L.Machines[m];
            foreach (var b in L.MachineBehaviours[machine])
            {
                try
                {
                    b.OnStateMachineExit(this, machine.FullPathHash);
                    b.OnStateMachineExit(this, machine.FullPathHash, _runtime!.Controller!);
                }
                catch (Exception e) { ReportError($"{b.GetType().Name} leaving '{machine.FullPath}'", e); }
            }
        }
        for (int m = 0; m < entered.Length; m++)
        {
            if (entered[m] || !required[m]) continue;
            entered[m] = true;
            var machine = L.Machines[m];
            foreach (var b in L.MachineBehaviours[machine])
            {
                try
                {
                    b.OnStateMachineEnter(this, machine.FullPathHash);
                    b.OnStateMachineEnter(this, machine.FullPathHash, _runtime!.Controller!);
                }
                catch (Exception e) { ReportError($"{b.GetType().Name} entering '{machine.FullPath}'", e); }
            }
        }
    }

    private void CallEnter(LayerRuntime L, StateRuntime s, float time)
    {
        // Returns before InfoOf, which may have to weigh a blend for the length and the loop flag.
        if (s.Behaviours.Length == 0) return;
        var info = InfoOf(_runtime!, s, time);
        foreach (var b in s.Behaviours)
        {
            // Both overloads share one try: if the first throws, the second is skipped for that
            // behaviour, but the remaining behaviours and the layer's update go on.
            try
            {
                b.OnStateEnter(this, info, L.Index);
                b.OnStateEnter(this, info, L.Index, _runtime!.Controller!);
            }
            catch (Exception e) { ReportError($"{b.GetType().Name} entering '{s.Definition.FullPath}'", e); }
        }
    }

    private void CallUpdate(LayerRuntime L, StateRuntime s, float time)
    {
        if (s.Behaviours.Length == 0) return;
        var info = InfoOf(_runtime!, s, time);
        foreach (var b in s.Behaviours)
        {
            try
            {
                b.OnStateUpdate(this, info, L.Index);
                b.OnStateUpdate(this, info, L.Index, _runtime!.Controller!);
            }
            catch (Exception e) { ReportError($"{b.GetType().Name} updating '{s.Definition.FullPath}'", e); }
        }
    }

    private void CallExit(LayerRuntime L, StateRuntime s, float time)
    {
        if (s.Behaviours.Length == 0) return;
        // The time is passed in because callers may already have put another state's time in the
        // layer's slots.
        var info = InfoOf(_runtime!, s, time);
        foreach (var b in s.Behaviours)
        {
            try
            {
                b.OnStateExit(this, info, L.Index);
                b.OnStateExit(this, info, L.Index, _runtime!.Controller!);
            }
            catch (Exception e) { ReportError($"{b.GetType().Name} leaving '{s.Definition.FullPath}'", e); }
        }
    }

    // ---------------- clip events ----------------

    /// <summary>Queues the events a state's clip passes between two normalised times. The lower
    /// bound counts for a state that has just started (an event at its start fires).</summary>
    private static void CollectEvents(Runtime rt, StateRuntime s, float from, float to, bool inclusive)
    {
        // A state that stood still queues nothing unless it is fresh, and one that moved backwards
        // queues nothing at all.
        if (!(to > from) && !(inclusive && to == from)) return;
        var clip = s.Clip;
        if (clip == null && s.Blend != null && s.Blend.Children.Count > 0)
        {
            // only the heavier of the two blended clips speaks, or every footstep would fire twice
            s.Blend.Weights(BlendValue(rt, s), out int a, out int b, out float w);
            clip = s.Blend.Children[w < 0.5f ? a : b].clip;
        }
        if (clip == null || clip.Events.Count == 0) return;
        var events = clip.Events;
        float length = clip.Length;
        if (!clip.loop)
        {
            // Clamping lets an event at the very end fire once: a step from 0.95 to 1.05 becomes
            // 0.95 to 1 and includes it, and later steps become 1 to 1, where the strict lower
            // bound leaves it out.
            float lo = Math.Clamp(from, 0f, 1f), hi = Math.Clamp(to, 0f, 1f);
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].time / length;
                if ((inclusive ? at >= lo : at > lo) && at <= hi) rt.PendingEvents.Add(new PendingEvent(events[i], clip));
            }
            return;
        }
        float first = MathF.Floor(from), last = MathF.Floor(to);
        if (last - first > 3f) first = last - 3f; // a huge step fires the last few cycles only
        // Each cycle the span touches is tested with the event shifted into it. For a step from
        // 0.9 to 1.2 and an event at 0.1, cycle 0 gives 0.1, which is too early, and cycle 1 gives
        // 1.1, which fires.
        for (float cycle = first; cycle <= last; cycle++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = cycle + events[i].time / length;
                if ((inclusive ? at >= from : at > from) && at <= to) rt.PendingEvents.Add(new PendingEvent(events[i], clip));
            }
        }
    }

    private void DispatchEvents(Runtime rt)
    {
        var pending = rt.PendingEvents;
        // Count is read on each pass, so an operation that adds to the queue does not break the
        // loop as it would a foreach.
        for (int i = 0; i < pending.Count; i++) rt.Events.Dispatch(pending[i].Event, pending[i].Clip);
        pending.Clear();
    }
}
