namespace Engine.Skinning;

/// <summary>One state of an animator controller: a clip played at a speed, optionally scaled by a float parameter.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>A float parameter that multiplies the speed (none when null).</summary>
    public string? SpeedParameter;
}

/// <summary>The states an animator can cross-fade between, the clips they play and their float parameters.</summary>
public sealed class AnimatorController
{
    public string Name;
    public readonly Dictionary<string, AnimatorState> States = new(StringComparer.Ordinal);
    public readonly List<AnimationClip> Clips = [];
    /// <summary>Float parameters and their starting values.</summary>
    public readonly Dictionary<string, float> Parameters = new(StringComparer.Ordinal);
    /// <summary>The state an animator starts in (the first one added when not set).</summary>
    public string? DefaultState;

    public AnimatorController(string name) => Name = name;

    /// <summary>Adds a state playing clip (also registered among the clips).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, string? speedParameter = null)
    {
        var s = new AnimatorState { Name = name, Clip = clip, SpeedParameter = speedParameter };
        States[name] = s;
        if (clip != null && !Clips.Contains(clip)) Clips.Add(clip);
        if (speedParameter != null && !Parameters.ContainsKey(speedParameter)) Parameters[speedParameter] = 1f;
        DefaultState ??= name;
        return s;
    }
}
