/*
 * Plays named animation clips on a node tree and blends them by weight and layer into positions,
 * scales, rotations and float properties. A ClipMixer owns its AnimationState objects; Play and
 * CrossFade only change their times, weights and fade fields, and nothing reaches the nodes until
 * Update runs. Update rebuilds stale bindings and layer order first, then moves times and fades,
 * evaluates the blend, and last stops the states that have finished. Dirty flags and a version
 * number tie the parts together, so a change to the states or layers costs nothing until the next
 * Update.
 */
using System.Numerics;

namespace FinRush.Platform.Animation;

/// <summary>Whom a play or cross-fade stops.</summary>
public enum PlayMode { StopSameLayer, StopAll }

/// <summary>The playback of one clip inside a clip player.</summary>
public sealed class AnimationState
{
    /// <summary>
    /// The mixer that holds this state; a layer change has to reach it because its sorted list
    /// depends on the value.
    /// </summary>
    internal ClipMixer owner;
    int layer;
    /// <summary>
    /// fadeRate is weight per second toward targetWeight, and 0 means no fade is running.
    /// </summary>
    internal float targetWeight = 1f, fadeRate;
    internal bool stopWhenFaded;
    // Started this frame: sampled at its start time before time moves on.
    internal bool fresh;
    /// <summary>
    /// Maps a curve index of the clip to an index in the owner's binding array, or -1 when the
    /// curve has no binding. Valid only while bindingsVersion equals the mixer's.
    /// </summary>
    internal int[] bindings = Array.Empty<int>();
    /// <summary>
    /// The mixer counts up from 0, so -1 forces a mapping on first use.
    /// </summary>
    internal int bindingsVersion = -1;

    internal AnimationState(ClipMixer owner, string name, AnimationClip clip)
    {
        this.owner = owner;
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    /// <summary>
    /// The copy keeps its playback position and fades but not its curve mapping, whose indices
    /// belong to the old mixer. It writes the layer field directly, so the new mixer is not flagged
    /// here; CopyFrom does that.
    /// </summary>
    internal AnimationState CopyFor(ClipMixer newOwner) => new(newOwner, Name, Clip)
    {
        layer = layer, Speed = Speed, Time = Time, Weight = Weight, WrapMode = WrapMode, Enabled = Enabled,
        targetWeight = targetWeight, fadeRate = fadeRate, stopWhenFaded = stopWhenFaded, fresh = fresh,
    };

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    /// <summary>Playback rate; 0 freezes the clip, negative plays it backward.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds since the start; loops keep counting past the length.</summary>
    public float Time { get; set; }
    /// <summary>
    /// Not wrapped: a loop of length 2 at time 3 reads 1.5. A clip without length reads 1, so
    /// exit-time checks see it as finished instead of dividing by zero.
    /// </summary>
    public float NormalizedTime
    {
        get { float l = Length; return l > 0f ? Time / l : 1f; }
        set => Time = value * Length;
    }
    /// <summary>Blend weight; a higher layer's weight is taken before lower layers get the rest.</summary>
    public float Weight { get; set; }
    /// <summary>
    /// Starts as the clip's mode and can then differ per state. Once and ClampForever sample alike,
    /// but only Once makes Update stop the state at its end.
    /// </summary>
    public WrapMode WrapMode { get; set; }
    /// <summary>Playing (it advances and is sampled).</summary>
    public bool Enabled { get; set; }
    /// <summary>Higher layers override lower ones.</summary>
    public int Layer
    {
        get => layer;
        set { if (layer != value) { layer = value; owner.layersDirty = true; } }
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.###} layer={layer}{(Enabled ? " playing" : "")}";
}

/// <summary>
/// States, bindings and blending shared by the clip player and the trigger state machine.
/// Each frame: advance times and fades, then for every bound property take the layers from the
/// highest down (each layer's normalised blend gets the weight still left), and fill what no
/// layer covers with the pose the property had when it was bound.
/// </summary>
internal sealed class ClipMixer
{
    internal readonly List<AnimationState> states = new();
    // States by layer, highest first; rebuilt when a layer changes or a state is added.
    readonly List<AnimationState> byLayer = new();
    internal bool layersDirty = true;
    /// <summary>
    /// Only the first bindingCount entries are current; slots beyond that may be null.
    /// </summary>
    Binding[] bindings = Array.Empty<Binding>();
    int bindingCount;
    /// <summary>
    /// Raised on each rebuild, which makes the curve mapping cached in every state stale.
    /// </summary>
    int bindingsVersion;
    bool bindingsDirty = true;
    Node? root;

    /// <summary>
    /// One animated property of one node, shared by all curves that target it, so their values
    /// blend instead of overwriting each other.
    /// </summary>
    sealed class Binding
    {
        public Node Node = null!;
        public ClipProperty Property;
        public string? Name;
        public Action<float>? Setter;
        public Vector3 Rest;
        public Quaternion RestRotation;
        // Blend of this frame and of the layer being summed.
        public Vector3 Sum, LayerSum;
        /// <summary>
        /// The all-zero default, which is no valid rotation, marks that nothing has been summed
        /// yet.
        /// </summary>
        public Quaternion RotationSum, LayerRotationSum;
        /// <summary>
        /// Remaining is the share of the result not yet claimed by higher layers: 1 before the
        /// first layer, 0 once fully covered.
        /// </summary>
        public float Remaining, LayerWeight;
    }

    internal AnimationState? Find(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }

    /// <summary>
    /// A state of the same name is replaced, and its playback is dropped with it. The new state
    /// starts disabled with weight 0.
    /// </summary>
    internal AnimationState Add(string name, AnimationClip clip)
    {
        var existing = Find(name);
        if (existing != null) states.Remove(existing);
        var s = new AnimationState(this, name, clip);
        states.Add(s);
        layersDirty = true;
        bindingsDirty = true;
        return s;
    }

    /// <summary>
    /// Bindings are left as they are: a property that no playing clip covers is simply not written
    /// by Evaluate.
    /// </summary>
    internal void Remove(AnimationState s)
    {
        states.Remove(s);
        layersDirty = true;
    }

    internal void CopyFrom(ClipMixer other)
    {
        for (int i = 0; i < other.states.Count; i++) states.Add(other.states[i].CopyFor(this));
        layersDirty = true;
        bindingsDirty = true;
    }

    /// <summary>
    /// Makes the next Update look up the curve paths again, as is needed when nodes below the root
    /// change.
    /// </summary>
    internal void Rebind() => bindingsDirty = true;

    // ---------- control ----------
    static bool AtEnd(AnimationState s) =>
        (s.WrapMode == WrapMode.Once || s.WrapMode == WrapMode.ClampForever) && (s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f);

    static void Start(AnimationState s)
    {
        // A clip already running keeps its time; a stopped one, or one held on its end, starts over.
        if (!s.Enabled || AtEnd(s))
        {
            // Backward playback begins at the end of the clip, since time 0 already counts as its
            // end.
            s.Time = s.Speed < 0f ? s.Length : 0f;
            s.fresh = true;
            // A clip held on its end keeps its weight, so a cross-fade back into it does not drop
            // the pose to nothing first.
            if (!s.Enabled) s.Weight = 0f;
        }
        s.Enabled = true;
    }

    internal static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.Time = 0f;
        s.fadeRate = 0f;
        s.stopWhenFaded = false;
        s.targetWeight = 1f;
        s.fresh = false;
    }

    /// <summary>
    /// States that are not playing are skipped. The fade rate assumes full weight: over 0.25 s it
    /// is 4 per second, so a state at weight 0.5 is gone after 0.125 s.
    /// </summary>
    void StopOthers(AnimationState keep, PlayMode mode, float fadeLength)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var o = states[i];
            if (o == keep || !o.Enabled) continue;
            if (mode == PlayMode.StopSameLayer && o.Layer != keep.Layer) continue;
            if (fadeLength <= 0f) StopState(o);
            else { o.targetWeight = 0f; o.fadeRate = 1f / fadeLength; o.stopWhenFaded = true; }
        }
    }

    /// <summary>
    /// Takes full weight at once and cancels any fade, including a pending stop left by an earlier
    /// cross-fade.
    /// </summary>
    internal void Play(AnimationState s, PlayMode mode)
    {
        StopOthers(s, mode, 0f);
        Start(s);
        s.Weight = 1f;
        s.targetWeight = 1f;
        s.fadeRate = 0f;
        s.stopWhenFaded = false;
    }

    /// <summary>
    /// A stopped state rises from weight 0, while one already running rises from its present
    /// weight. Clearing stopWhenFaded matters when the state was itself fading out.
    /// </summary>
    internal void CrossFade(AnimationState s, float fadeLength, PlayMode mode)
    {
        if (fadeLength <= 0f) { Play(s, mode); return; }
        StopOthers(s, mode, fadeLength);
        Start(s);
        s.targetWeight = 1f;
        s.fadeRate = 1f / fadeLength;
        s.stopWhenFaded = false;
    }

    internal void StopAll()
    {
        for (int i = 0; i < states.Count; i++) StopState(states[i]);
    }

    internal bool AnyPlaying
    {
        get { for (int i = 0; i < states.Count; i++) if (states[i].Enabled) return true; return false; }
    }

    // ---------- the frame ----------
    internal void Update(Node node, float dt, float speedScale, Log log)
    {
        // Must come before evaluation, which reads the bindings and the root set here.
        if (bindingsDirty || root != node) BuildBindings(node, log);
        if (layersDirty) SortLayers();

        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            // Skipping one time step shows the start pose for a frame; the fade below still moves.
            if (s.fresh) s.fresh = false;
            else s.Time += dt * s.Speed * speedScale;
            if (s.fadeRate > 0f)
            {
                // Fades run on plain frame time, so playback speed, even 0, does not alter their
                // duration.
                float step = s.fadeRate * dt;
                // Clamping to the target prevents overshoot and lets the next line test for exact
                // equality.
                s.Weight = s.Weight < s.targetWeight ? MathF.Min(s.targetWeight, s.Weight + step) : MathF.Max(s.targetWeight, s.Weight - step);
                if (s.Weight == s.targetWeight) s.fadeRate = 0f;
            }
        }

        Evaluate();

        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            // Checked after Evaluate, so a fade that has reached 0 has already left the blend.
            if (s.stopWhenFaded && s.Weight <= 0f) StopState(s);
            // A clip played once stops after its last frame has been shown.
            else if (s.WrapMode == WrapMode.Once && AtEnd(s)) StopState(s);
        }
    }

    /// <summary>
    /// Maps the unbounded time into the clip. With length 2, Loop turns 5 into 1 and -0.5 into 1.5,
    /// because the remainder keeps the sign and needs the correction. PingPong has a period of 4,
    /// so time 3 samples 1 on the way back.
    /// </summary>
    static float SampleTime(AnimationState s)
    {
        float len = s.Length;
        // Without this, the remainder by zero would yield NaN.
        if (len <= 0f) return 0f;
        float t = s.Time;
        switch (s.WrapMode)
        {
            case WrapMode.Loop: t %= len; if (t < 0f) t += len; return t;
            case WrapMode.PingPong:
            {
                float p = t % (2f * len); if (p < 0f) p += 2f * len;
                return p > len ? 2f * len - p : p;
            }
            default: return Math.Clamp(t, 0f, len);
        }
    }

    void Evaluate()
    {
        if (bindingCount == 0) return;
        for (int b = 0; b < bindingCount; b++)
        {
            var x = bindings[b];
            x.Remaining = 1f;
            x.Sum = Vector3.Zero;
            x.RotationSum = default;
            x.LayerWeight = 0f;
            x.LayerSum = Vector3.Zero;
            x.LayerRotationSum = default;
        }
        int i = 0;
        while (i < byLayer.Count)
        {
            // The list is sorted by layer, so states of one layer sit side by side and form one
            // run.
            int layer = byLayer[i].Layer;
            bool any = false;
            for (; i < byLayer.Count && byLayer[i].Layer == layer; i++)
            {
                var s = byLayer[i];
                if (!s.Enabled || s.Weight <= 0f) continue;
                any = true;
                Accumulate(s);
            }
            if (any) CloseLayer();
        }
        for (int b = 0; b < bindingCount; b++)
        {
            var x = bindings[b];
            // A property no layer touched is left alone, so it keeps the last written value after
            // its clip stops rather than returning to rest.
            if (x.Remaining >= 1f || x.Node.IsDestroyed) continue;
            switch (x.Property)
            {
                // The rest pose fills the gap: a single layer at weight 0.25 gives a quarter of
                // the clip's value plus 0.75 of the rest.
                case ClipProperty.LocalPosition: x.Node.LocalPosition = x.Sum + x.Rest * x.Remaining; break;
                case ClipProperty.LocalScale: x.Node.LocalScale = x.Sum + x.Rest * x.Remaining; break;
                // A float set through a setter has no readable rest value: partial weights are normalised.
                case ClipProperty.Float: x.Setter?.Invoke(x.Sum.X / (1f - x.Remaining)); break;
                case ClipProperty.LocalRotation:
                {
                    var q = x.RotationSum;
                    if (x.Remaining > 0f)
                    {
                        var r = x.RestRotation;
                        // A quaternion and its negation are the same rotation; without matching
                        // signs the terms would cancel instead of blend.
                        if (Quaternion.Dot(q, r) < 0f) r = -r;
                        q += r * x.Remaining;
                    }
                    x.Node.LocalRotation = q;
                    break;
                }
            }
        }
    }

    void Accumulate(AnimationState s)
    {
        if (s.bindingsVersion != bindingsVersion) MapCurves(s);
        float t = SampleTime(s);
        float w = s.Weight;
        var curves = s.Clip.Curves;
        for (int c = 0; c < curves.Count && c < s.bindings.Length; c++)
        {
            int bi = s.bindings[c];
            if (bi < 0) continue;
            var x = bindings[bi];
            var curve = curves[c];
            x.LayerWeight += w;
            if (x.Property == ClipProperty.LocalRotation)
            {
                var q = curve.SampleRotation(t);
                // The sign reference is the sum of this layer, else that of the higher layers,
                // else the rest rotation.
                var reference = x.LayerRotationSum == default ? (x.RotationSum == default ? x.RestRotation : x.RotationSum) : x.LayerRotationSum;
                if (Quaternion.Dot(reference, q) < 0f) q = -q;
                x.LayerRotationSum += q * w;
            }
            else x.LayerSum += curve.Sample(t) * w;
        }
    }

    /// <summary>
    /// Folds the layer's sums into the frame's. Weights 1 and 1 sum to 2, so with everything left
    /// the share is 1 and norm 0.5, an even average. If a higher layer left 0.25, a layer of weight
    /// 0.5 takes 0.125 and leaves 0.125.
    /// </summary>
    void CloseLayer()
    {
        for (int b = 0; b < bindingCount; b++)
        {
            var x = bindings[b];
            // Properties this layer does not animate keep their remaining share for lower layers,
            // and the division below never meets zero.
            if (x.LayerWeight <= 0f) continue;
            // Within a layer the weights are normalised; the layer takes min(sum, 1) of what is left.
            float share = MathF.Min(x.LayerWeight, 1f) * x.Remaining;
            float norm = share / x.LayerWeight;
            if (x.Property == ClipProperty.LocalRotation)
            {
                var q = x.LayerRotationSum;
                if (x.RotationSum != default && Quaternion.Dot(x.RotationSum, q) < 0f) q = -q;
                x.RotationSum += q * norm;
            }
            else x.Sum += x.LayerSum * norm;
            x.Remaining -= share;
            // Cleared here because the next lower layer sums into the same fields.
            x.LayerWeight = 0f;
            x.LayerSum = Vector3.Zero;
            x.LayerRotationSum = default;
        }
    }

    /// <summary>
    /// Insertion sort, highest layer first: layers 0, 2, 1 become 2, 1, 0. Equal layers keep the
    /// order in which they were added.
    /// </summary>
    void SortLayers()
    {
        layersDirty = false;
        byLayer.Clear();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            int j = byLayer.Count;
            while (j > 0 && byLayer[j - 1].Layer < s.Layer) j--;
            byLayer.Insert(j, s);
        }
    }

    // ---------- bindings ----------
    void BuildBindings(Node node, Log log)
    {
        bindingsDirty = false;
        root = node;
        bindingsVersion++;
        // Rest poses of properties bound before are kept, so rebinding never bakes a blended pose in.
        var old = bindings;
        int oldCount = bindingCount;
        bindingCount = 0;
        for (int s = 0; s < states.Count; s++)
        {
            var curves = states[s].Clip.Curves;
            for (int c = 0; c < curves.Count; c++)
            {
                var curve = curves[c];
                var target = curve.Path.Length == 0 ? node : node.Find(curve.Path);
                if (target == null)
                {
                    log.Info($"Animation on '{World.NodePath(node)}': clip '{states[s].Clip.Name}' animates '{curve.Path}', which is not there");
                    continue;
                }
                // Another clip or curve already bound this property in this pass.
                if (IndexOf(bindings, bindingCount, target, curve.Property, curve.PropertyName) >= 0) continue;
                int prev = IndexOf(old, oldCount, target, curve.Property, curve.PropertyName);
                Binding x;
                // Reusing the object carries over its rest pose and setter.
                if (prev >= 0) x = old[prev];
                else
                {
                    x = new Binding { Node = target, Property = curve.Property, Name = curve.PropertyName };
                    switch (curve.Property)
                    {
                        // Read before this frame's Evaluate writes anything, so it is the pose the
                        // node had before this binding touched it.
                        case ClipProperty.LocalPosition: x.Rest = target.LocalPosition; break;
                        case ClipProperty.LocalScale: x.Rest = target.LocalScale; break;
                        case ClipProperty.LocalRotation: x.RestRotation = target.LocalRotation; break;
                        case ClipProperty.Float:
                            x.Setter = AnimationProperties.Bind(curve.PropertyName!, target);
                            if (x.Setter == null)
                                log.Info($"Animation on '{World.NodePath(node)}': no setter for property '{curve.PropertyName}' on '{World.NodePath(target)}'");
                            break;
                    }
                }
                // The first add always moves to a new array, because writing into the old one
                // would overwrite entries that later curves still search. After that the array
                // doubles when full, for example from 8 to 16.
                if (bindingCount == bindings.Length || ReferenceEquals(bindings, old))
                {
                    var grown = new Binding[Math.Max(8, Math.Max(bindingCount * 2, old.Length))];
                    Array.Copy(bindings, grown, bindingCount);
                    bindings = grown;
                }
                bindings[bindingCount++] = x;
            }
        }
    }

    static int IndexOf(Binding[] list, int count, Node node, ClipProperty property, string? name)
    {
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.Node == node && b.Property == property && b.Name == name) return i;
        }
        return -1;
    }

    /// <summary>
    /// Resolves paths the same way as BuildBindings, so the lookup finds the same nodes. The root
    /// is set by then, since Update rebuilds the bindings before it evaluates.
    /// </summary>
    void MapCurves(AnimationState s)
    {
        var curves = s.Clip.Curves;
        if (s.bindings.Length != curves.Count) s.bindings = new int[curves.Count];
        for (int c = 0; c < curves.Count; c++)
        {
            var curve = curves[c];
            var target = curve.Path.Length == 0 ? root! : root!.Find(curve.Path);
            s.bindings[c] = target == null ? -1 : IndexOf(bindings, bindingCount, target, curve.Property, curve.PropertyName);
        }
        s.bindingsVersion = bindingsVersion;
    }
}
