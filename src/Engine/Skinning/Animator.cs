using Engine.Core;
using Engine.Scene;

namespace Engine.Skinning;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: one current state, at most one
/// cross-fade towards a next state, float parameters that scale state speeds. Bones are bound by name when the
/// controller is installed. Each frame it advances by the scaled frame time (or the unscaled one) and writes
/// the blended local rotations and positions of every bound bone.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly object _idLock = new();

    private AnimatorController? _controller;
    private SceneObject[] _bones = [];
    private Quat[] _restRot = [];
    private Vec3[] _restPos = [];
    private Quat[] _frozenRot = [];
    private Vec3[] _frozenPos = [];
    private readonly Dictionary<int, float> _params = [];
    private readonly Dictionary<AnimatorState, int[]> _maps = [];
    private readonly Dictionary<string, AnimationClip.Channel> _scratchChannels = new(StringComparer.Ordinal);

    private AnimatorState? _current, _next;
    private float _currentTime, _nextTime, _fade, _fadeLength;
    private bool _fromFrozen;

    /// <summary>Whether the model's skeleton is a humanoid one (the engine's humanoid bone names are all present).</summary>
    public bool IsHuman { get; set; }

    /// <summary>Let clips move the object itself; this animator never does, so this only records the wish.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Keep animating while the model is off screen.</summary>
    public bool AnimateOffscreen { get; set; }

    /// <summary>Advance by unscaled time instead of the scaled frame time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Leave the advancing to the owner's code, which calls <see cref="Evaluate"/> with its own frame time.</summary>
    public bool ManualUpdate { get; set; }

    /// <summary>The id of a parameter name (the same name gives the same id in every animator).</summary>
    public static int ParameterId(string name)
    {
        lock (_idLock)
        {
            if (!_ids.TryGetValue(name, out var id)) _ids[name] = id = _ids.Count + 1;
            return id;
        }
    }

    /// <summary>Installing a controller binds its clips' bones and starts its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    public string? CurrentState => _current?.Name;
    public string? NextState => _next?.Name;
    public bool IsInTransition => _next != null;

    /// <summary>Length in seconds of the cross-fade under way (0 when none).</summary>
    public float TransitionDuration => _next != null ? _fadeLength : 0f;

    /// <summary>Progress of the current state in clip lengths (1 = one full play; keeps growing on a loop).</summary>
    public float NormalizedTime => _current?.Clip is { Length: > 0f } c ? _currentTime / c.Length : 0f;

    /// <summary>Progress of the state being faded to, in clip lengths.</summary>
    public float NextNormalizedTime => _next?.Clip is { Length: > 0f } c ? _nextTime / c.Length : 0f;

    public void SetFloat(int id, float value) => _params[id] = value;
    public void SetFloat(string name, float value) => SetFloat(ParameterId(name), value);
    public float GetFloat(int id) => _params.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(ParameterId(name));

    public bool HasState(string name) => _controller != null && _controller.States.ContainsKey(name);

    /// <summary>Switches to a state at once, from its beginning.</summary>
    public void Play(string state)
    {
        if (!TryState(state, out var s)) return;
        _current = s;
        _currentTime = 0f;
        _next = null;
        _fromFrozen = false;
    }

    /// <summary>
    /// Fades from what plays now to a state over seconds of real playing time, the target starting from its
    /// beginning. A fade that interrupts another fades from the pose shown at that moment.
    /// </summary>
    public void CrossFadeInFixedTime(string state, float seconds)
    {
        if (!TryState(state, out var s)) return;
        if (_current == null || seconds <= 0f)
        {
            Play(state);
            return;
        }
        if (_next != null)
        {
            // Interrupted: hold the blended pose as it is now and fade from it.
            Freeze();
            _current = _next;
            _currentTime = _nextTime;
            _fromFrozen = true;
        }
        _next = s;
        _nextTime = 0f;
        _fade = 0f;
        _fadeLength = seconds;
    }

    private bool TryState(string name, out AnimatorState state)
    {
        state = null!;
        if (_controller == null || !_controller.States.TryGetValue(name, out var s))
        {
            Log.Warning(Log.Prefix + "animator has no state '" + name + "'");
            return false;
        }
        state = s;
        return true;
    }

    public override void Frame()
    {
        if (!ManualUpdate) Evaluate(UnscaledTime ? Context.Time.UnscaledDeltaTime : Context.Time.DeltaTime);
    }

    /// <summary>Advances the states by dt seconds and poses the bones.</summary>
    public void Evaluate(float dt)
    {
        if (_current == null) return;
        if (dt < 0f) dt = 0f;
        _currentTime += dt * SpeedOf(_current);
        if (_next != null)
        {
            _nextTime += dt * SpeedOf(_next);
            _fade += dt;
            if (_fade >= _fadeLength)
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = null;
                _fromFrozen = false;
            }
        }
        Apply();
    }

    private float SpeedOf(AnimatorState s) =>
        s.Speed * (s.SpeedParameter != null ? GetFloat(ParameterId(s.SpeedParameter)) : 1f);

    private void Apply()
    {
        var w = _next != null && _fadeLength > 0f ? Math.Clamp(_fade / _fadeLength, 0f, 1f) : 0f;
        for (var i = 0; i < _bones.Length; i++)
        {
            Quat rot;
            Vec3 pos;
            if (_fromFrozen)
            {
                rot = _frozenRot[i];
                pos = _frozenPos[i];
            }
            else Sample(_current!, _currentTime, i, out rot, out pos);
            if (_next != null)
            {
                Sample(_next, _nextTime, i, out var r2, out var p2);
                rot = Quat.Slerp(rot, r2, w);
                pos = Vec3.Lerp(pos, p2, w);
            }
            _bones[i].LocalRotation = rot;
            _bones[i].LocalPosition = pos;
        }
    }

    private void Freeze()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            _frozenRot[i] = _bones[i].LocalRotation;
            _frozenPos[i] = _bones[i].LocalPosition;
        }
    }

    private void Sample(AnimatorState s, float time, int bone, out Quat rot, out Vec3 pos)
    {
        rot = _restRot[bone];
        pos = _restPos[bone];
        var clip = s.Clip;
        if (clip == null || !_maps.TryGetValue(s, out var map) || map[bone] < 0) return;
        var c = clip.Channels[map[bone]];
        var t = clip.ClipTime(time);
        if (c.Rotations is { Length: > 0 } r) rot = AnimationClip.SampleRotation(c.Times, r, t);
        if (c.Positions is { Length: > 0 } p) pos = AnimationClip.SamplePosition(c.PositionTimes ?? c.Times, p, t);
    }

    private void Bind()
    {
        _maps.Clear();
        _current = _next = null;
        _fromFrozen = false;
        var c = _controller;
        if (c == null || !TryOwner()) return;
        var names = new List<string>();
        foreach (var clip in c.Clips)
            foreach (var ch in clip.Channels)
                if (!names.Contains(ch.Bone)) names.Add(ch.Bone);
        foreach (var s in c.States.Values)
            if (s.Clip != null)
                foreach (var ch in s.Clip.Channels)
                    if (!names.Contains(ch.Bone)) names.Add(ch.Bone);
        var bones = new List<SceneObject>();
        var found = new List<string>();
        foreach (var n in names)
        {
            var o = _bonesOwner!.Name == n ? _bonesOwner : _bonesOwner!.Find(n);
            if (o == null) continue;
            bones.Add(o);
            found.Add(n);
        }
        _bones = [.. bones];
        _restRot = new Quat[_bones.Length];
        _restPos = new Vec3[_bones.Length];
        _frozenRot = new Quat[_bones.Length];
        _frozenPos = new Vec3[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            _restRot[i] = _bones[i].LocalRotation;
            _restPos[i] = _bones[i].LocalPosition;
        }
        foreach (var s in c.States.Values)
        {
            var map = new int[_bones.Length];
            Array.Fill(map, -1);
            if (s.Clip != null)
            {
                _scratchChannels.Clear();
                for (var k = 0; k < s.Clip.Channels.Count; k++) _scratchChannels.TryAdd(s.Clip.Channels[k].Bone, s.Clip.Channels[k]);
                for (var i = 0; i < found.Count; i++)
                    if (_scratchChannels.TryGetValue(found[i], out var ch)) map[i] = s.Clip.Channels.IndexOf(ch);
            }
            _maps[s] = map;
        }
        foreach (var (name, value) in c.Parameters) _params.TryAdd(ParameterId(name), value);
        if (c.DefaultState != null && c.States.TryGetValue(c.DefaultState, out var d))
        {
            _current = d;
            _currentTime = 0f;
        }
    }

    private SceneObject? _bonesOwner;

    private bool TryOwner()
    {
        try { _bonesOwner = Owner; }
        catch (InvalidOperationException) { return false; }
        return true;
    }
}
