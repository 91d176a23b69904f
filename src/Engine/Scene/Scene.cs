namespace Engine;

/// <summary>The current game's scene (see <see cref="SceneGraph"/>); components can reach it from their Context.</summary>
public static class Scene
{
    private static SceneGraph S => EngineContext.Current.Scene;

    public static IReadOnlyList<SceneObject> Roots => S.Roots;
    public static SceneObject Create(string name, SceneObject? parent = null) => S.Create(name, parent);
    public static SceneObject? Find(string name) => S.Find(name);
    public static T? FindComponent<T>() where T : class => S.FindComponent<T>();
    public static void Clear() => S.Clear();
}
