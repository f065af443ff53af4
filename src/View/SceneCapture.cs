using Quorlin.Engine;

namespace Quorlin.View;

/// <summary>
/// Copies what changed in the engine's drawable state into a snapshot, on the main thread at the end
/// of its frame: the main camera, renderers, skinned bodies drawn from their bones, line renderers,
/// lights, particle emitters, the UI canvases in screen pixels, and the audio playing with its clips.
/// A record is written only when it differs from the one written before, and a record no longer
/// drawn is written as gone.
/// </summary>
internal sealed class SceneCapture
{
    /// <summary>Renderer shapes; a mesh by another name is drawn as a box of its bounds.</summary>
    public enum Shape : byte { Box, Sphere, Capsule, Named }

    private static readonly Color Unlit = new(0.6f, 0.6f, 0.6f);

    private readonly HashSet<int> _bodiesSeen = [];
    private readonly List<(AudioVoice voice, Vec3 position, float spatialBlend)> _voices = [];
    private readonly Dictionary<AudioVoice, (uint id, float startedAt)> _voiceIds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioVoice> _voicesNow = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioVoice> _voicesGone = [];
    private readonly Dictionary<string, uint> _clipIds = [];
    private readonly UiLayout _ui = new();
    private uint _nextVoice = 1;
    private int _frame, _seen;
    private readonly Dictionary<Renderer, Kept> _placed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Kept> _bodies = new(ReferenceEqualityComparer.Instance);
    // the records made afresh each frame (the camera, lights, emitters, lines, voices), by key
    private readonly Dictionary<ulong, Kept> _written = [];

    /// <summary>Frames between two looks for a body's parts and for which body a skin belongs to.</summary>
    public const int RefindEvery = 15;

    /// <summary>
    /// A renderer's or a body's record as last written: good while no stamp on its chain, nor below a
    /// body, is later than the one it was written or found unchanged at, and its material stands.
    /// </summary>
    private sealed class Kept(RecordKind kind, uint id)
    {
        public readonly RecordKind kind = kind;
        public readonly uint id = id;
        public int at;
        public Material? material;
        public int materialVersion;
        public Collider[] bones = [];
        public Skeleton? skeleton;
        /// <summary>The record as the pages have it; empty while they have none.</summary>
        public byte[] bytes = [];
        /// <summary>The frame it was last drawn in.</summary>
        public int drawnAt = -1;

        public bool drawn => bytes.Length > 0;

        public bool Holds(Material? m) => drawn && ReferenceEquals(material, m) && materialVersion == (m?.version ?? 0);

        public void Keep(Material? m, int stamp, int frame)
        {
            (material, materialVersion, at) = (m, m?.version ?? 0, stamp);
            drawnAt = frame;
        }
    }

    /// <summary>Closes a record made afresh this frame: a change only when it differs from the last one.</summary>
    private void Written(SceneSnapshot into, RecordKind kind, uint id)
    {
        var key = SceneSnapshot.Key(kind, id);
        if (!_written.TryGetValue(key, out var k)) _written[key] = k = new Kept(kind, id);
        k.drawnAt = _frame;
        into.EndIfChanged(ref k.bytes);
    }

    /// <summary>What was drawn before and not this frame goes; what is gone for good is forgotten.</summary>
    private void Sweep<TKey>(SceneSnapshot into, Dictionary<TKey, Kept> kept, Func<TKey, bool> live) where TKey : notnull
    {
        foreach (var (owner, k) in kept)
        {
            if (k.drawnAt == _frame) continue;
            if (k.drawn)
            {
                into.Gone(k.kind, k.id);
                k.bytes = [];
            }
            if (!live(owner)) kept.Remove(owner);
        }
    }

    /// <summary>Whether the transform's own drawn state, or the pose of it or anything above it, changed after the stamp.</summary>
    private static bool Moved(Transform t, int since)
    {
        if (t.ownStamp > since) return true;
        for (var a = t; a is not null; a = a.parent)
            if (a.poseStamp > since) return true;
        return false;
    }
    private int _ignoreRaycastLayer = -2;

    public UiLayout ui => _ui;

    public void Capture(SceneSnapshot into)
    {
        into.Clear();
        // what changed after the last capture's stamp is written afresh, the rest from what was kept
        var seen = _seen;
        _seen = SceneStamps.Advance();
        _frame++;
        CaptureCamera(into);
        if (_frame % RefindEvery == 1) _bodyOf.Clear();
        var lights = Light.all;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i] is { isActiveAndEnabled: true } l) CaptureLight(into, l);
        var emitters = ParticleSystem.all;
        for (var i = 0; i < emitters.Count; i++)
            if (emitters[i] is { isActiveAndEnabled: true } p) CaptureParticles(into, p);
        CaptureRenderers(into);
        _ui.Lay(into, seen);
        CaptureAudio(into);
        Sweep(into, _placed, static r => r);
        Sweep(into, _bodies, static b => b);
        Sweep(into, _written, static _ => false);
    }

    private void CaptureCamera(SceneSnapshot into)
    {
        var w = into.Begin(RecordKind.Camera, 0);
        var cam = Camera.main;
        w.Bool(cam is not null);
        if (cam is not null)
        {
            w.Vec(cam.transform.position);
            var r = cam.transform.rotation;
            w.F32(r.x);
            w.F32(r.y);
            w.F32(r.z);
            w.F32(r.w);
            w.F32(cam.fieldOfView);
            w.F32(cam.nearClipPlane);
            w.F32(cam.farClipPlane);
            w.F32(cam.rect.x);
            w.F32(cam.rect.y);
            w.F32(cam.rect.width);
            w.F32(cam.rect.height);
        }
        w.U16(Screen.width);
        w.U16(Screen.height);
        w.F32(RenderScale);
        w.F32(AudioListener.pause ? 0f : AudioListener.volume);
        w.U8((byte)Cursor.lockState);
        Written(into, RecordKind.Camera, 0);
    }

    /// <summary>How many drawn pixels one pixel of the page's window holds.</summary>
    public static float RenderScale => Screen.nativeWidth > 0 ? Screen.width / (float)Screen.nativeWidth : 1f;

    private readonly Poses _poses = new();

    private void CaptureRenderers(SceneSnapshot into)
    {
        _bodiesSeen.Clear();
        _poses.Clear();
        var all = Renderer.all;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r || !r.sceneObject.activeInHierarchy) continue;
            switch (r)
            {
                case LineRenderer line: CaptureLine(into, line); break;
                case SkinnedMeshRenderer skin when Body(skin) is { } body:
                    if (_bodiesSeen.Add(body.instanceId)) CaptureBody(into, body, skin);
                    break;
                default: CaptureStill(into, r); break;
            }
        }
    }

    /// <summary>The animated root a skin belongs to, looked up again with a body's parts.</summary>
    private SceneObject? Body(SkinnedMeshRenderer skin)
    {
        if (_bodyOf.TryGetValue(skin, out var body) && (body is null || body)) return body;
        return _bodyOf[skin] = skin.GetComponentInParent<Animator>()?.sceneObject;
    }

    private readonly Dictionary<SkinnedMeshRenderer, SceneObject?> _bodyOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>A renderer whose chain, material and own state stand as they were is copied from its last record.</summary>
    private void CaptureStill(SceneSnapshot into, Renderer r)
    {
        var m = r.sharedMaterial;
        if (_placed.TryGetValue(r, out var kept) && kept.Holds(m) && !Moved(r.transform, kept.at))
        {
            kept.Keep(m, _seen, _frame);
            return;
        }
        kept ??= _placed[r] = new Kept(RecordKind.Renderer, (uint)r.sceneObject.instanceId);
        WriteRenderer(into, r);
        into.EndIfChanged(ref kept.bytes);
        kept.Keep(m, _seen, _frame);
    }

    /// <summary>Opens a renderer's record and writes it; the caller closes it.</summary>
    private static void WriteRenderer(SceneSnapshot into, Renderer r)
    {
        var mesh = r switch
        {
            MeshRenderer m => m.mesh,
            SkinnedMeshRenderer s => s.mesh,
            _ => "",
        };
        var shape = r is SkinnedMeshRenderer ? Shape.Capsule : ShapeOf(mesh);
        var t = r.transform;
        var w = into.Begin(RecordKind.Renderer, (uint)r.sceneObject.instanceId);
        w.U8((byte)shape);
        w.Str(mesh);
        var m0 = r.sharedMaterial;
        w.Str(m0?.name ?? "");
        w.Vec(t.TransformPoint(r.localBounds.center));
        w.Rot(t.rotation);
        w.Vec(Vec3.Scale(r.localBounds.size, t.lossyScale));
        w.Rgba(m0?.color ?? Unlit);
        w.Rgba(m0 is not null && m0.HasProperty("_EmissionColor") ? m0.GetColor("_EmissionColor") : Color.black);
        w.Bool(r.enabled);
        w.Bool(r.isVisible);
    }

    public static Shape ShapeOf(string mesh) => mesh switch
    {
        "box" or "cube" or "" => Shape.Box,
        "sphere" => Shape.Sphere,
        "capsule" => Shape.Capsule,
        _ => Shape.Named,
    };

    private void CaptureLine(SceneSnapshot into, LineRenderer line)
    {
        var w = into.Begin(RecordKind.Line, (uint)line.sceneObject.instanceId);
        w.Bool(line.enabled);
        var n = Math.Min(line.positionCount, 1024);
        w.U16(n);
        var t = line.transform;
        for (var i = 0; i < n; i++) w.Vec(line.useWorldSpace ? line.GetPosition(i) : t.TransformPoint(line.GetPosition(i)));
        w.Rgba(line.startColor);
        w.Rgba(line.endColor);
        w.F32(line.startWidth);
        w.F32(line.endWidth);
        Written(into, RecordKind.Line, (uint)line.sceneObject.instanceId);
    }

    /// <summary>
    /// A character as jointed parts: every collider under its animated root, drawn as its shape,
    /// placed in millimetres from the root. Helper volumes on the ignore-raycast layer, contacts-only
    /// stand-ins and the character controller are left out.
    /// </summary>
    private void CaptureBody(SceneSnapshot into, SceneObject body, SkinnedMeshRenderer skin)
    {
        var m = skin.sharedMaterial;
        var t0 = body.transform;
        // nothing below the root changed, nor the root's chain: the record stands
        if (_bodies.TryGetValue(body, out var kept) && kept.Holds(m) && t0.belowStamp <= kept.at && !Moved(t0, kept.at))
        {
            kept.Keep(m, _seen, _frame);
            return;
        }
        kept ??= _bodies[body] = new Kept(RecordKind.Body, (uint)body.instanceId);
        var rebuild = !kept.drawn || _frame % RefindEvery == 0 || Array.Exists(kept.bones, static b => !b);
        if (rebuild) kept.bones = body.GetComponentsInChildren<Collider>();
        var parts = WriteBody(into, body, skin, kept, rebuild);
        into.EndIfChanged(ref kept.bytes);
        kept.Keep(m, _seen, _frame);
        if (parts) return;
        // no parts: the skin's bounds stand for the body, and the body is looked at again each frame
        kept.at = int.MinValue;
        WriteRenderer(into, skin);
        Written(into, RecordKind.Renderer, (uint)skin.sceneObject.instanceId);
    }

    /// <summary>
    /// A body's parts as a tree of the transforms from its root down to them, each with its pose in the
    /// root's axes about the root's position: when only some moved since, only they are worked out again.
    /// </summary>
    private sealed class Skeleton
    {
        public Transform[] nodes = [];
        public int[] up = [];
        public Poses.Pose[] poses = [];
        public bool[] moved = [];
        /// <summary>Every collider below the root, whether it is drawn, and the node each stands on.</summary>
        public bool[] drawn = [];
        public int[] nodeOf = [];
        public Quat rotation;
        public Vec3 scale;
    }

    /// <summary>One part's bytes: its shape, its size and place in millimetres, its rotation.</summary>
    private const int PartBytes = 1 + 6 + 6 + 8;

    private bool Drawn(Collider c) => c is not CharacterController && !c.contactsOnly && c.isActiveAndEnabled && c.sceneObject.layer != _ignoreRaycastLayer
        && c is BoxCollider or SphereCollider or CapsuleCollider;

    private readonly Dictionary<Transform, int> _nodeIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _chainUp = [];

    /// <summary>The skeleton made again from the body's colliders.</summary>
    private void Build(Skeleton sk, Transform root, Collider[] bones)
    {
        _nodeIndex.Clear();
        var nodes = new List<Transform> { root };
        var up = new List<int> { -1 };
        _nodeIndex[root] = 0;
        sk.drawn = new bool[bones.Length];
        sk.nodeOf = new int[bones.Length];
        for (var b = 0; b < bones.Length; b++)
        {
            sk.drawn[b] = Drawn(bones[b]);
            _chainUp.Clear();
            var t = bones[b].transform;
            for (; t is not null && !_nodeIndex.ContainsKey(t); t = t.parent) _chainUp.Add(t);
            // a collider that is not below the root after all stands on nothing
            if (t is null) { sk.drawn[b] = false; continue; }
            for (var i = _chainUp.Count - 1; i >= 0; i--)
            {
                _nodeIndex[_chainUp[i]] = nodes.Count;
                up.Add(_nodeIndex[_chainUp[i].parent!]);
                nodes.Add(_chainUp[i]);
            }
            sk.nodeOf[b] = _nodeIndex[bones[b].transform];
        }
        sk.nodes = [.. nodes];
        sk.up = [.. up];
        sk.poses = new Poses.Pose[nodes.Count];
        sk.moved = new bool[nodes.Count];
        _nodeIndex.Clear();
    }

    /// <summary>Whether the skeleton still stands: no part came or went, and nothing on it changed but poses.</summary>
    private bool Stands(Skeleton sk, Collider[] bones, int since)
    {
        foreach (var t in sk.nodes)
            if (t.ownStamp > since) return false;
        for (var b = 0; b < bones.Length; b++)
            if (Drawn(bones[b]) != sk.drawn[b]) return false;
        return true;
    }

    /// <summary>
    /// Opens a body's record and writes it, for the caller to close; false when it has no parts. A part
    /// on a transform that did not move since the record was last written keeps its bytes.
    /// </summary>
    private bool WriteBody(SceneSnapshot into, SceneObject body, SkinnedMeshRenderer skin, Kept kept, bool rebuild)
    {
        if (_ignoreRaycastLayer == -2) _ignoreRaycastLayer = Layers.NameToIndex("Ignore Raycast");
        var t0 = body.transform;
        var bones = kept.bones;
        var sk = kept.skeleton ??= new Skeleton();
        rebuild |= sk.nodes.Length == 0 || !Stands(sk, bones, kept.at);
        if (rebuild) Build(sk, t0, bones);
        var rootPose = _poses.Of(t0);
        // the root's turn and scale are in every part; its place only in the record's head
        var turned = rebuild || !rootPose.rotation.Equals(sk.rotation) || !rootPose.lossyScale.Equals(sk.scale);
        (sk.rotation, sk.scale) = (rootPose.rotation, rootPose.lossyScale);
        sk.moved[0] = turned;
        if (turned) sk.poses[0] = rootPose with { origin = Vec3.zero };
        for (var i = 1; i < sk.nodes.Length; i++)
        {
            var t = sk.nodes[i];
            sk.moved[i] = sk.moved[sk.up[i]] || t.poseStamp > kept.at;
            if (sk.moved[i]) sk.poses[i] = sk.poses[sk.up[i]].Child(t);
        }
        var old = kept.bytes;
        var count = 0;
        for (var b = 0; b < bones.Length; b++)
            if (sk.drawn[b]) count++;
        count = Math.Min(count, 255);
        var oldParts = old.Length > 0 && !rebuild ? old.Length - PartBytes * count : -1;
        var w = into.Begin(RecordKind.Body, (uint)body.instanceId);
        var m = skin.sharedMaterial;
        w.Str(m?.name ?? skin.mesh);
        w.Rgba(m?.color ?? Color.white);
        w.Vec(t0.position);
        w.U8(count);
        var n = 0;
        for (var b = 0; b < bones.Length && n < count; b++)
        {
            if (!sk.drawn[b]) continue;
            var node = sk.nodeOf[b];
            if (oldParts >= 0 && !sk.moved[node]) w.Bytes(old.AsSpan(oldParts + PartBytes * n, PartBytes));
            else WritePart(w, bones[b], sk.poses[node]);
            n++;
        }
        return n > 0;
    }

    private static void WritePart(ViewWriter w, Collider c, in Poses.Pose t)
    {
        var s = t.lossyScale;
        Vec3 size, centre;
        Shape shape;
        switch (c)
        {
            case BoxCollider b: shape = Shape.Box; size = Vec3.Scale(b.size, s); centre = b.center; break;
            case SphereCollider sp: shape = Shape.Sphere; size = Vec3.one * (2f * sp.radius * s.x); centre = sp.center; break;
            default:
                var cap = (CapsuleCollider)c;
                shape = Shape.Capsule;
                size = new Vec3(2f * cap.radius * s.x, cap.height * s.y, 2f * cap.radius * s.x);
                centre = cap.center;
                break;
        }
        w.U8((byte)shape);
        Mm(w, size);
        Mm(w, t.Point(centre));
        w.Rot(t.rotation);
    }

    private static void Mm(ViewWriter w, Vec3 v)
    {
        w.I16((int)MathF.Round(v.x * 1000f));
        w.I16((int)MathF.Round(v.y * 1000f));
        w.I16((int)MathF.Round(v.z * 1000f));
    }

    private void CaptureLight(SceneSnapshot into, Light l)
    {
        var w = into.Begin(RecordKind.Light, (uint)l.sceneObject.instanceId);
        w.U8((byte)l.type);
        w.Vec(l.transform.position);
        w.Rot(l.transform.rotation);
        w.Rgba(l.color);
        w.F32(l.intensity);
        w.F32(l.range);
        w.F32(l.spotAngle);
        Written(into, RecordKind.Light, (uint)l.sceneObject.instanceId);
    }

    private void CaptureParticles(SceneSnapshot into, ParticleSystem p)
    {
        var w = into.Begin(RecordKind.Particles, (uint)p.sceneObject.instanceId);
        var main = p.main;
        w.Vec(p.transform.position);
        w.F32(p.emission.enabled ? p.emission.rateOverTime : 0f);
        w.Rgba(main.startColor);
        w.F32(main.startSize);
        // the live particles, up to 64, in centimetres from the emitter
        var ps = p.particles;
        var n = Math.Min(ps.Count, 64);
        w.U8(n);
        var at = p.transform.position;
        for (var i = 0; i < n; i++)
        {
            var d = (ps[i].position - at) * 100f;
            w.I16((int)MathF.Round(d.x));
            w.I16((int)MathF.Round(d.y));
            w.I16((int)MathF.Round(d.z));
        }
        Written(into, RecordKind.Particles, (uint)p.sceneObject.instanceId);
    }

    /// <summary>
    /// Each clip once, the first frame it plays (the page keeps it), then one record per playing
    /// voice: the page starts it when the record appears, follows its volume and stops it when it goes.
    /// </summary>
    private void CaptureAudio(SceneSnapshot into)
    {
        _voices.Clear();
        AudioSource.CollectVoices(_voices);
        _voicesNow.Clear();
        foreach (var (voice, position, blend) in _voices)
        {
            if (!_voicesNow.Add(voice)) continue;
            var clip = ClipId(into, voice.clip);
            if (!_voiceIds.TryGetValue(voice, out var v))
            {
                v = (_nextVoice++, voice.time);
                if (_nextVoice == 0) _nextVoice = 1;
                _voiceIds[voice] = v;
            }
            var w = into.Begin(RecordKind.Voice, v.id);
            w.U32(clip);
            w.F32(voice.volume);
            w.F32(voice.pitch);
            w.Bool(voice.loop);
            w.F32(v.startedAt);
            w.Vec(position);
            w.F32(blend);
            Written(into, RecordKind.Voice, v.id);
        }
        _voicesGone.Clear();
        foreach (var voice in _voiceIds.Keys)
            if (!_voicesNow.Contains(voice)) _voicesGone.Add(voice);
        foreach (var voice in _voicesGone) _voiceIds.Remove(voice);
    }

    /// <summary>A clip's id; a clip seen for the first time goes into the snapshot's kept records.</summary>
    private uint ClipId(SceneSnapshot into, AudioClip clip)
    {
        if (_clipIds.TryGetValue(clip.name, out var id)) return id;
        id = (uint)_clipIds.Count + 1;
        _clipIds[clip.name] = id;
        WriteClip(into, id, clip);
        return id;
    }

    /// <summary>The longest clip sent whole; longer ones are cut (music loops are short here).</summary>
    public const int MaxClipSamples = 30 * 48000;

    private void WriteClip(SceneSnapshot into, uint id, AudioClip clip)
    {
        var w = new ViewWriter(clip.samples * 2 + 64);
        w.Str(clip.name);
        w.U32((uint)clip.frequency);
        var n = Math.Min(clip.samples, MaxClipSamples);
        w.U32((uint)n);
        for (var i = 0; i < n; i++) w.I16((int)MathF.Round(Math.Clamp(clip.GetSample(i), -1f, 1f) * 32767f));
        into.AddKept(RecordKind.Clip, id, w.ToArray());
    }
}
