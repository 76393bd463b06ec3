/*
 * Turns an animator's controller into a Runtime in which names and definitions are already
 * resolved to array indices. Bind lists the human bones and parameters first, since states, blends
 * and conditions look them up, then builds each layer's states and clip bindings, then the
 * transitions, and last the pose and layer masks. One bone index is shared throughout: position i
 * means the same bone in the pose, in clip bindings and in masks, with -1 for a track without a
 * bone. Missing bones, parameters and destinations do not stop the binding; each is warned about
 * and marked so that it can be passed over.
 */
using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

public sealed partial class Animator
{
    internal readonly record struct PendingEvent(ClipEvent Event, MotionClip Clip);

    /// <summary>Everything one animator knows about its controller, built once at binding.</summary>
    internal sealed class Runtime
    {
        public required Animator Owner;
        public AnimatorController? Controller;
        /// <summary>
        /// The controller's version as read right after Prepare; the indices below describe the
        /// definitions as they stood then.
        /// </summary>
        public int ControllerVersion;
        public LayerRuntime[] Layers = Array.Empty<LayerRuntime>();

        /// <summary>
        /// Floats, Ints and Bools run parallel to Parameters: parameter i has a slot in all three
        /// whatever its kind, so one index serves both the definition and its value.
        /// </summary>
        public AnimatorParameter[] Parameters = Array.Empty<AnimatorParameter>();
        public float[] Floats = Array.Empty<float>();
        public int[] Ints = Array.Empty<int>();
        public bool[] Bools = Array.Empty<bool>();
        public readonly Dictionary<string, int> ParameterByName = new(StringComparer.Ordinal);
        public readonly Dictionary<int, int> ParameterByHash = new();

        public PoseBuffer Pose = null!;
        /// <summary>
        /// The position of each bone in the pose. Human bones from the map come first, then any
        /// others in the order the clips first name them.
        /// </summary>
        public readonly Dictionary<Transform, int> BoneIndex = new();
        public readonly List<StateBehaviour> Behaviours = new();
        /// <summary>
        /// Filled with TryAdd from layer 0 upward, so when two states share a full-path hash the
        /// lowest layer's state is the one found.
        /// </summary>
        public readonly Dictionary<int, (int layer, StateRuntime state)> StateByHash = new();
        public readonly List<PendingEvent> PendingEvents = new();
        public ClipEventDispatcher Events = null!;

        public static Runtime Bind(Animator a)
        {
            var rt = new Runtime { Owner = a, Controller = a.controller };
            var c = a.controller;
            rt.Events = new ClipEventDispatcher(a);
            // Without a controller the runtime still gets a dispatcher and a pose of no bones, and
            // its layers and parameters stay empty arrays rather than null.
            if (c == null) { rt.Pose = new PoseBuffer(new(), new(), new()); return rt; }
            // Prepare comes before the version and the definitions are read, so both reflect
            // whatever it changes.
            c.Prepare();
            rt.ControllerVersion = c.Version;

            // An empty map counts as none. A map found in the hierarchy is stored on the animator
            // itself; when nothing is found boneMap stays as it was, and clips can still reach
            // bones by name.
            if (a.boneMap == null || a.boneMap.Count == 0)
            {
                var found = HumanoidBoneMap.FromHierarchy(a.Transform);
                if (found.Count > 0) a.boneMap = found;
            }

            var bones = new List<Transform>();
            var rests = new List<Vector3>();
            var restRotations = new List<Quaternion>();
            var humanOf = new List<HumanBone>();
            if (a.boneMap != null)
            {
                for (int i = 0; i < HumanBones.Count; i++)
                {
                    var bone = (HumanBone)i;
                    var t = a.boneMap.Get(bone);
                    // A transform gets one index only: when two human bones map to the same one,
                    // the first in enum order keeps it. The animator's own transform is left out,
                    // so the pose holds only bones other than it.
                    if (t == null || t == a.Transform || rt.BoneIndex.ContainsKey(t)) continue;
                    a.boneMap.TryGetRestPose(bone, out var p, out var q);
                    rt.BoneIndex[t] = bones.Count;
                    bones.Add(t); rests.Add(p); restRotations.Add(q); humanOf.Add(bone);
                }
            }

            // Must precede the layers: FindParameter and BindTransition search the tables filled
            // here and would report every name as missing.
            rt.BindParameters(c);

            // Keyed by reference, so a clip used by several states or blends is bound once and
            // they share one array.
            var clipBindings = new Dictionary<MotionClip, int[]>(ReferenceEqualityComparer.Instance);
            // Gives one bone index per track, in track order. With 20 bones listed, a clip keying
            // bone 0, a missing bone and a bone not yet listed yields [0, -1, 20], and the list
            // grows to 21.
            int[] BindClip(MotionClip clip)
            {
                if (clipBindings.TryGetValue(clip, out var existing)) return existing;
                var binding = new int[clip.Tracks.Count];
                for (int i = 0; i < binding.Length; i++)
                {
                    var track = clip.Tracks[i];
                    Transform? t = track.IsHumanBone ? a.boneMap?.Get(track.HumanBone) : a.Transform.Find(track.BoneName);
                    if (t == null || t == a.Transform)
                    {
                        binding[i] = -1;
                        a.WarnOnce("bone:" + clip.name + ":" + track.BoneName,
                            $"clip '{clip.name}' keys bone '{track.BoneName}', which the character lacks; that track is ignored");
                        continue;
                    }
                    // A bone outside the human map joins the list here, with its local position
                    // and rotation at this moment as its rest pose. HumanBone.Count records that
                    // it is no human bone, so masks can match it by name only.
                    if (!rt.BoneIndex.TryGetValue(t, out int index))
                    {
                        index = bones.Count;
                        rt.BoneIndex[t] = index;
                        bones.Add(t); rests.Add(t.LocalPosition); restRotations.Add(t.LocalRotation);
                        humanOf.Add(HumanBone.Count);
                    }
                    binding[i] = index;
                }
                clipBindings[clip] = binding;
                return binding;
            }

            // Spans all layers, so the second pass can turn a transition's destination into its
            // runtime wherever that state was built.
            var stateRuntimes = new Dictionary<MotionState, StateRuntime>(ReferenceEqualityComparer.Instance);
            var layers = new LayerRuntime[c.Layers.Count];
            for (int li = 0; li < layers.Length; li++)
            {
                var def = c.Layers[li];
                // Layer 0 starts at full weight whatever its definition says. For the others 1.7
                // becomes 1, -0.2 becomes 0 and NaN becomes 1.
                var L = new LayerRuntime { Definition = def, Index = li, Weight = li == 0 ? 1f : Math.Clamp(FiniteOr(def.defaultWeight, 1f), 0f, 1f) };
                var machines = new List<StateMachine>();
                def.stateMachine.CollectMachines(machines);
                L.Machines = machines.ToArray();
                L.MachineEntered = new bool[machines.Count];
                L.MachineRequired = new bool[machines.Count];
                var machineIndex = new Dictionary<StateMachine, int>(ReferenceEqualityComparer.Instance);
                for (int m = 0; m < machines.Count; m++)
                {
                    machineIndex[machines[m]] = m;
                    // Copied once per machine, so all states inside a machine share the same
                    // behaviour instances, while a state's own behaviours are copied for that
                    // state alone.
                    L.MachineBehaviours[machines[m]] = rt.Copies(machines[m].Behaviours, a);
                }

                var states = new List<MotionState>();
                def.stateMachine.CollectStates(states);
                L.States = new StateRuntime[states.Count];
                for (int si = 0; si < states.Count; si++)
                {
                    var s = states[si];
                    var chain = new List<StateMachine>();
                    // Walks up the parents and inserts at the front, so the chain runs from the
                    // outermost machine to the innermost; behaviours are then listed in that order
                    // with the state's own last. Each machine in the chain must be among those
                    // CollectMachines returned, as the lookups by machine throw otherwise.
                    for (var m = s.Machine; m != null; m = m.Parent) chain.Insert(0, m);
                    var heard = new List<StateBehaviour>();
                    foreach (var m in chain) heard.AddRange(L.MachineBehaviours[m]);
                    heard.AddRange(rt.Copies(s.Behaviours, a));
                    var sr = new StateRuntime
                    {
                        Definition = s,
                        Layer = li,
                        Machines = chain.ToArray(),
                        MachineIndices = chain.Select(m => machineIndex[m]).ToArray(),
                        Behaviours = heard.ToArray(),
                        SpeedParameter = rt.FindParameter(a, s.speedParameter, ParameterKind.Float, $"state '{s.FullPath}' speed"),
                    };
                    switch (s.motion)
                    {
                        case MotionClip clip:
                            sr.Clip = clip;
                            sr.ClipBinding = BindClip(clip);
                            break;
                        case LinearBlend blend:
                            sr.Blend = blend;
                            sr.BlendParameter = rt.FindParameter(a, blend.parameter, ParameterKind.Float, $"blend '{blend.name}'");
                            // In the order of Children, so binding i belongs to child i.
                            sr.BlendBindings = blend.Children.Select(ch => BindClip(ch.clip)).ToArray();
                            break;
                        case null:
                            a.WarnOnce("noclip:" + s.FullPath, $"state '{s.FullPath}' has no clip; it holds the pose below it");
                            break;
                    }
                    L.States[si] = sr;
                    stateRuntimes[s] = sr;
                    // On a repeated hash the first state keeps its place here and in ShortNames,
                    // whereas FullNames takes the layer's last one.
                    rt.StateByHash.TryAdd(s.FullPathHash, (li, sr));
                    if (!L.ShortNames.ContainsKey(s.ShortNameHash)) L.ShortNames[s.ShortNameHash] = sr;
                    L.FullNames[s.FullPathHash] = sr;
                }
                L.Default = def.stateMachine.defaultState != null && stateRuntimes.TryGetValue(def.stateMachine.defaultState, out var d) ? d : null;
                layers[li] = L;
            }

            // transitions, once every state of every layer has its runtime
            for (int li = 0; li < layers.Length; li++)
            {
                var L = layers[li];
                L.AnyState = c.Layers[li].stateMachine.AnyStateTransitions.Select(t => rt.BindTransition(a, t, stateRuntimes, "any state")).ToArray();
                foreach (var sr in L.States)
                    sr.Transitions = sr.Definition.Transitions.Select(t => rt.BindTransition(a, t, stateRuntimes, sr.Definition.FullPath)).ToArray();
            }

            // Only now is the bone list complete: BindClip appends to it while the states are
            // built, and the masks below need its final length too.
            rt.Pose = new PoseBuffer(bones, rests, restRotations);
            for (int li = 0; li < layers.Length; li++)
            {
                var mask = c.Layers[li].mask;
                if (mask == null) continue;
                // A bone gets 1 when the mask includes it either as a human bone or by its
                // object's name, otherwise 0. A layer without a mask is left with Mask unassigned.
                var m = new float[bones.Count];
                for (int b = 0; b < bones.Count; b++)
                    m[b] = (HumanBones.IsBone(humanOf[b]) ? mask.Includes(humanOf[b]) : false) || mask.Includes(bones[b].Object.Name) ? 1f : 0f;
                layers[li].Mask = m;
            }
            rt.Layers = layers;
            return rt;
        }

        /// <summary>
        /// Gives this animator its own instances, so that state kept in a behaviour is not shared
        /// through the controller. If Copy returns null or throws, the prototype itself is used,
        /// and is then shared with whoever else uses it. Each instance is also added to Behaviours.
        /// </summary>
        private StateBehaviour[] Copies(IReadOnlyList<StateBehaviour> prototypes, Animator a)
        {
            if (prototypes.Count == 0) return Array.Empty<StateBehaviour>();
            var list = new StateBehaviour[prototypes.Count];
            for (int i = 0; i < list.Length; i++)
            {
                StateBehaviour copy;
                try { copy = prototypes[i].Copy() ?? prototypes[i]; }
                catch (Exception e) { a.ReportError($"copying behaviour {prototypes[i].GetType().Name}", e); copy = prototypes[i]; }
                list[i] = copy;
                Behaviours.Add(copy);
            }
            return list;
        }

        /// <summary>
        /// Sets each value to its default, with a non-finite float taken as 0. Triggers start
        /// unset, because only the Bool kind reads defaultBool. Of two parameters with the same
        /// name the first is the one found; the second keeps its slot but cannot be reached by that
        /// name.
        /// </summary>
        private void BindParameters(AnimatorController c)
        {
            int n = c.Parameters.Count;
            Parameters = c.Parameters.ToArray();
            Floats = new float[n]; Ints = new int[n]; Bools = new bool[n];
            for (int i = 0; i < n; i++)
            {
                var p = Parameters[i];
                Floats[i] = FiniteOr(p.defaultFloat, 0f);
                Ints[i] = p.defaultInt;
                Bools[i] = p.kind == ParameterKind.Bool && p.defaultBool;
                ParameterByName.TryAdd(p.name, i);
                ParameterByHash.TryAdd(p.Hash, i);
            }
        }

        /// <summary>Index of a parameter named by a state or blend; -1 (and one warning) when missing.</summary>
        private int FindParameter(Animator a, string name, ParameterKind kind, string user)
        {
            if (string.IsNullOrEmpty(name)) return -1;
            // The kind must match as well as the name: an Int parameter named as a state's speed
            // gives -1 and the same warning as a missing one.
            if (ParameterByName.TryGetValue(name, out int i) && Parameters[i].kind == kind) return i;
            a.WarnOnce("param-use:" + user + ":" + name, $"{user} uses {kind} parameter '{name}', which the controller lacks; ignored");
            return -1;
        }

        /// <summary>
        /// Returns a runtime even for a transition that cannot work, with Usable false, so the
        /// resulting array stays in step with the definitions.
        /// </summary>
        private TransitionRuntime BindTransition(Animator a, StateTransition t, Dictionary<MotionState, StateRuntime> states, string from)
        {
            var r = new TransitionRuntime { Definition = t };
            var dest = t.ResolveDestination();
            r.Destination = dest != null && states.TryGetValue(dest, out var d) ? d : null;
            bool usable = r.Destination != null;
            if (!usable) a.WarnOnce("dest:" + from, $"a transition from {from} has no destination; it never fires");
            var conditions = new ConditionRuntime[t.Conditions.Count];
            for (int i = 0; i < conditions.Length; i++)
            {
                var def = t.Conditions[i];
                var cr = new ConditionRuntime { Mode = def.Mode, Threshold = def.Threshold };
                // Parameter is set only on a match, so the conditions mean something only while
                // Usable is true.
                if (ParameterByName.TryGetValue(def.Parameter, out int p) && Fits(Parameters[p].kind, def.Mode)) cr.Parameter = p;
                else
                {
                    usable = false;
                    a.WarnOnce("cond:" + from + ":" + def.Parameter,
                        $"a transition from {from} tests parameter '{def.Parameter}' ({def.Mode}), which the controller lacks or cannot test that way; it never fires");
                }
                conditions[i] = cr;
            }
            // An empty list of conditions would have nothing to hold the transition back, so
            // without an exit time it is ruled out.
            if (conditions.Length == 0 && !t.hasExitTime)
            {
                usable = false;
                a.WarnOnce("cond-none:" + from + ":" + (dest?.name ?? ""), $"a transition from {from} has neither conditions nor an exit time; it never fires");
            }
            r.Conditions = conditions;
            r.Usable = usable;
            return r;
        }

        /// <summary>
        /// Floats can only be compared as greater or less, and a trigger can be tested only for
        /// being set, not for being unset.
        /// </summary>
        private static bool Fits(ParameterKind kind, ConditionMode mode) => kind switch
        {
            ParameterKind.Float => mode is ConditionMode.Greater or ConditionMode.Less,
            ParameterKind.Int => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.EqualTo or ConditionMode.NotEqualTo,
            ParameterKind.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
            ParameterKind.Trigger => mode is ConditionMode.If,
            _ => false,
        };
    }

    private static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
