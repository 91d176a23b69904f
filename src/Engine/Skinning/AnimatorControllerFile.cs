/*
 * Converts an AnimatorController to and from indented JSON, using private transfer classes that
 * fix the shape of the text. Only clip names are stored, so Load needs the caller's clips and
 * links each state to the first one whose name matches exactly. Load logs any exception and
 * returns null, while Save lets its exceptions reach the caller.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Skinning;

/// <summary>
/// An animator controller kept as a small JSON text beside its model: the float parameters, the default state and
/// each state's clip (by name, from the clips handed to <see cref="Load"/>), speed, speed parameter and looping.
/// </summary>
public static class AnimatorControllerFile
{
    private sealed class StateDto
    {
        public string Name { get; set; } = "";
        public string? Clip { get; set; }
        public float Speed { get; set; } = 1f;
        public string? SpeedParameter { get; set; }
        public bool Loop { get; set; } = true;
    }

    private sealed class FileDto
    {
        public string Name { get; set; } = "";
        public string? DefaultState { get; set; }
        public Dictionary<string, float> Parameters { get; set; } = [];
        public List<StateDto> States { get; set; } = [];
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNameCaseInsensitive = true };

    /// <summary>The controller, or null (with an error in the log) when the file is missing or unreadable.</summary>
    public static AnimatorController? Load(string path, IReadOnlyList<AnimationClip> clips)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Error(Log.Prefix + "animator controller not found: " + path);
                return null;
            }
            var dto = JsonSerializer.Deserialize<FileDto>(File.ReadAllText(path), Options);
            // The text "null" deserializes to null; that and an empty state list both end in the
            // catch below, so the caller gets null.
            if (dto == null || dto.States.Count == 0) throw new JsonException("no states");
            var c = new AnimatorController(dto.Name.Length > 0 ? dto.Name : Path.GetFileNameWithoutExtension(path));
            foreach (var (k, v) in dto.Parameters) c.Parameters[k] = v;
            foreach (var s in dto.States)
            {
                AnimationClip? clip = null;
                if (s.Clip != null)
                {
                    foreach (var x in clips)
                        if (x.Name == s.Clip) { clip = x; break; }
                    // A state with a missing clip is still added, and the Animator then holds its
                    // bones at their rest pose. Looping is set on the caller's clip object itself,
                    // so when two states name one clip, the later state's value wins for both.
                    if (clip == null) Log.Warning(Log.Prefix + "animator state '" + s.Name + "' names a missing clip '" + s.Clip + "'");
                    else clip.Loop = s.Loop;
                }
                // AddState gives an unlisted speed parameter the value 1; one listed as 0.5 keeps
                // 0.5.
                var state = c.AddState(s.Name, clip, s.SpeedParameter);
                state.Speed = s.Speed;
            }
            // AddState has already made the first state the default, which stays when the file
            // names none or an unknown one.
            if (dto.DefaultState != null && c.States.ContainsKey(dto.DefaultState)) c.DefaultState = dto.DefaultState;
            return c;
        }
        catch (Exception e)
        {
            Log.Error(Log.Prefix + "animator controller could not be read: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    public static void Save(string path, AnimatorController c)
    {
        var dto = new FileDto { Name = c.Name, DefaultState = c.DefaultState, Parameters = new(c.Parameters) };
        // Looping belongs to the clip, so a state without one is written as true.
        foreach (var s in c.States.Values)
            dto.States.Add(new StateDto { Name = s.Name, Clip = s.Clip?.Name, Speed = s.Speed, SpeedParameter = s.SpeedParameter, Loop = s.Clip?.Loop ?? true });
        // The full path gives a bare file name a directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(dto, Options));
    }
}
