namespace Client.Server;

/// <summary>
/// Registers a minimal object template (one object carrying one component) for a screen the content has no template
/// of its own for, so that the roads opening that screen work before the real screen exists.
/// </summary>
internal static class PlaceholderTemplates
{
    /// <summary>Registers <paramref name="path"/> as an object named <paramref name="name"/> with a <typeparamref name="T"/>, unless the path is known already.</summary>
    public static void RegisterMissing<T>(string path, string name) where T : Component, new()
    {
        if (Resources.Contains(path)) return;
        Resources.RegisterTemplate(path, () =>
        {
            SceneObject template = SceneObject.NewTemplate(name);
            template.AddComponent<T>();
            return template;
        });
    }
}
