/*
 * Drives an AnimatorRuntime and writes the clips it selects onto this object and its descendants.
 * Each frame OnUpdate calls Step, which updates the runtime and then applies the current clip of
 * each weighted layer, lowest layer first, because a higher one blends over the values already on
 * the target. While updating, the runtime raises state events, which Tell passes on to the state's
 * behaviours. The runtime is built on first use through the Runtime property, and the parameter,
 * state and layer methods forward to it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its descendants: parameters, states and layers,
/// state behaviours, and clips that move transforms and blend-shape weights. Layer 0 sets values; a higher layer
/// blends its values over the result by its weight. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Null until the Runtime property is first read with a controller set. It holds the parameter
    /// values, layer weights and state times, so dropping it loses them all.
    /// </summary>
    private AnimatorRuntime? _runtime;
    /// <summary>
    /// Transforms already found for clip paths, kept so that Resolve need not search for them on
    /// every curve of every frame.
    /// </summary>
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);

    /// <summary>The state machine to play; setting restarts playback from the default states.</summary>
    public AnimatorController? Controller
    {
        get => field;
        set
        {
            field = value;
            // The old runtime is dropped without raising exit events. The next access builds one
            // from the new controller, with its default parameters and weights.
            _runtime = null;
        }
    }

    /// <summary>Which objects below this one are the standard humanoid bones; null for a non-humanoid rig.</summary>
    public HumanoidBoneMap? BoneMap { get; set; }

    public bool IsHuman => BoneMap?.IsHuman ?? false;

    public float Speed
    {
        get => field;
        set
        {
            // Stored here as well as in the runtime, so a speed set before the runtime exists is
            // handed over when it is built.
            field = value;
            if (_runtime is not null)
                _runtime.Speed = value;
        }
    } = 1f;

    public int LayerCount => Runtime?.LayerCount ?? 0;

    /// <summary>
    /// Without a controller the getters give a default and the setters do nothing. With one, a
    /// wrong name or type is logged by the runtime, and the first call may build the runtime
    /// without entering any state.
    /// </summary>
    public bool GetBool(string name) => Runtime?.GetBool(name) ?? false;
    public void SetBool(string name, bool value) => Runtime?.SetBool(name, value);
    public float GetFloat(string name) => Runtime?.GetFloat(name) ?? 0f;
    public void SetFloat(string name, float value) => Runtime?.SetFloat(name, value);
    public int GetInteger(string name) => Runtime?.GetInteger(name) ?? 0;
    public void SetInteger(string name, int value) => Runtime?.SetInteger(name, value);
    public void SetTrigger(string name) => Runtime?.SetTrigger(name);
    public void ResetTrigger(string name) => Runtime?.ResetTrigger(name);

    /// <summary>Switches a layer (-1: the first that has the state) to a state at a normalised time, from the next frame.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Runtime?.Play(stateName, layer, normalizedTime);

    /// <summary>
    /// The name is also empty before the first Step, since default states are entered only by the
    /// runtime's update.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Runtime?.GetCurrentStateInfo(layerIndex) ?? new AnimatorStateInfo("", 0f, 0f, 0f, false);

    public float GetLayerWeight(int layerIndex) => Runtime?.GetLayerWeight(layerIndex) ?? 0f;
    public void SetLayerWeight(int layerIndex, float weight) => Runtime?.SetLayerWeight(layerIndex, weight);
    public string GetLayerName(int layerIndex) => Runtime?.GetLayerName(layerIndex) ?? "";
    public int GetLayerIndex(string layerName) => Runtime?.GetLayerIndex(layerName) ?? -1;

    /// <summary>The transform of a standard humanoid bone, found by name below this object; null when not mapped or absent.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (BoneMap?.GetObjectName(bone) is not { } name)
            return null;
        return FindByName(Transform, name);
    }

    /// <summary>Advances playback by a time step and applies the clips (the frame loop calls this with the frame time).</summary>
    public void Step(float deltaTime)
    {
        if (Runtime is not { } rt)
            return;
        rt.Update(deltaTime);
        for (int layer = 0; layer < rt.LayerCount; layer++)
        {
            // Layer 0 applies in full whatever weight is stored for it. A state without a clip
            // leaves the targets as the lower layers set them.
            float weight = layer == 0 ? 1f : rt.GetLayerWeight(layer);
            if (weight <= 0f || rt.CurrentState(layer)?.Motion is not { } clip)
                continue;
            Apply(clip, rt.ClipTime(layer), weight);
        }
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>
    /// The clone must start with no runtime and no cached paths, or it would share playback with
    /// the source and move the source's transforms.
    /// </summary>
    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        var a = (Animator)clone;
        a._runtime = null;
        a._paths.Clear();
    }

    private AnimatorRuntime? Runtime
    {
        get
        {
            if (_runtime is null && Controller is { } c)
            {
                _runtime = new AnimatorRuntime(c) { Warn = m => EngineLog.Warning($"{SceneObject.Name}: {m}"), Speed = Speed };
                // The hooks are attached before the runtime is returned, so the first update
                // already reports entering the default states.
                _runtime.StateEntered += (s, l) => Tell(s, l, (b, info) => b.OnStateEnter(this, info, l));
                _runtime.StateUpdated += (s, l) => Tell(s, l, (b, info) => b.OnStateUpdate(this, info, l));
                _runtime.StateExited += (s, l) => Tell(s, l, (b, info) => b.OnStateExit(this, info, l));
            }

            return _runtime;
        }
    }

    private void Tell(AnimatorState state, int layer, Action<StateMachineBehaviour, AnimatorStateInfo> call)
    {
        if (state.Behaviours.Count == 0)
            return;
        AnimatorStateInfo info = _runtime!.GetCurrentStateInfo(layer);
        // The snapshot describes the layer's current state. If that is not the state the event is
        // about, the info is built from the event's state at time 0.
        if (!info.IsName(state.Name))
            info = new AnimatorStateInfo(state.Name, 0f, state.Length, state.Speed, state.Motion?.IsLooping ?? false);
        // Iterating over a copy lets a behaviour add or remove behaviours on the state during its
        // call.
        foreach (StateMachineBehaviour b in state.Behaviours.ToArray())
        {
            try
            {
                call(b, info);
            }
            catch (Exception e)
            {
                // One failing behaviour is logged, and the others and the rest of the update still
                // run.
                EngineLog.Exception(e);
            }
        }
    }

    private void Apply(AnimationClip clip, float time, float weight)
    {
        // Rotation components are collected per target and written after the loop, because a
        // quaternion can be normalised only once all its animated components are known.
        var rotations = new Dictionary<Transform, Vector4>();
        foreach ((ClipBinding binding, AnimationCurve curve) in clip.Curves)
        {
            // A path with no object is skipped, and the clip's other curves still apply.
            if (Resolve(binding.Path) is not { } target)
                continue;
            float value = curve.Evaluate(time);
            if (binding.IsBlendShape)
            {
                if (target.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } smr)
                {
                    int index = smr.GetBlendShapeIndex(binding.BlendShapeName);
                    if (index >= 0)
                        smr.SetBlendShapeWeight(index, Blend(smr.GetBlendShapeWeight(index), value, weight));
                }

                continue;
            }

            // "localPosition.y" splits into owner "localPosition" and axis 1; axis 3 is for the w
            // of localRotation.
            int dot = binding.Property.LastIndexOf('.');
            string owner = binding.Property[..dot];
            int axis = binding.Property[dot + 1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => 3 };
            switch (owner)
            {
                case "localPosition":
                    target.LocalPosition = With(target.LocalPosition, axis, Blend(Get(target.LocalPosition, axis), value, weight));
                    break;
                case "localScale":
                    target.LocalScale = With(target.LocalScale, axis, Blend(Get(target.LocalScale, axis), value, weight));
                    break;
                case "localEulerAngles":
                    Vector3 e = target.LocalEulerAngles;
                    float from = Get(e, axis);
                    // The difference comes from DeltaAngle because a plain subtraction from 350 to
                    // 10 at weight 0.5 would land on 180.
                    target.LocalEulerAngles = With(e, axis, from + EngineMath.DeltaAngle(from, value) * weight);
                    break;
                case "localRotation":
                    Quaternion q = target.LocalRotation;
                    // The first curve for a target starts from its present rotation, so components
                    // without a curve keep their values.
                    Vector4 v = rotations.TryGetValue(target, out Vector4 got) ? got : new Vector4(q.X, q.Y, q.Z, q.W);
                    v = axis switch { 0 => v with { X = value }, 1 => v with { Y = value }, 2 => v with { Z = value }, _ => v with { W = value } };
                    rotations[target] = v;
                    break;
            }
        }

        foreach ((Transform t, Vector4 v) in rotations)
        {
            // Components interpolated one by one lose unit length: halfway from (0, 0, 0, 1) to
            // (0, 0, 1, 0) is (0, 0, 0.5, 0.5), which normalises to a 90 degree turn.
            var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
            t.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
        }
    }

    private Transform? Resolve(string path)
    {
        if (path.Length == 0)
            return Transform;
        // A cached miss or a destroyed transform is looked up again, so an object added later
        // under the path is picked up.
        if (_paths.TryGetValue(path, out Transform? t) && t is { IsDestroyed: false })
            return t;
        t = Transform.Find(path);
        _paths[path] = t;
        return t;
    }

    /// <summary>
    /// Depth first: a child is tested before its descendants, and those before the next sibling,
    /// which decides between equal names. The root itself is not tested.
    /// </summary>
    private static Transform? FindByName(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform c = root.GetChild(i);
            if (c.Name == name)
                return c;
            if (FindByName(c, name) is { } deeper)
                return deeper;
        }

        return null;
    }

    /// <summary>
    /// Full weight returns the target value itself, free of rounding; from 2 to 6 at weight 0.25
    /// gives 3.
    /// </summary>
    private static float Blend(float from, float to, float weight) => weight >= 1f ? to : from + (to - from) * weight;

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
