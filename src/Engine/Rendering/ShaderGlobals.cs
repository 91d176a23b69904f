/*
 * Forwards float and colour reads and writes, by integer id or by name, to the ShaderValues of the
 * current EngineContext, and keeps no values of its own.
 */
namespace Engine;

/// <summary>The current game's values that every shader sees (see <see cref="ShaderValues"/>).</summary>
public static class ShaderGlobals
{
    /// <summary>
    /// Looked up on each access instead of cached, so calls made after the current context changes
    /// reach the new context's values.
    /// </summary>
    private static ShaderValues V => EngineContext.Current.ShaderGlobals;

    public static void SetFloat(int id, float value) => V.SetFloat(id, value);
    public static void SetFloat(string name, float value) => V.SetFloat(name, value);
    public static void SetColor(int id, Color value) => V.SetColor(id, value);
    public static void SetColor(string name, Color value) => V.SetColor(name, value);
    public static float GetFloat(int id, float fallback = 0f) => V.GetFloat(id, fallback);
    public static float GetFloat(string name, float fallback = 0f) => V.GetFloat(name, fallback);
    public static Color GetColor(int id, Color fallback) => V.GetColor(id, fallback);
    public static Color GetColor(string name, Color fallback) => V.GetColor(name, fallback);
}
