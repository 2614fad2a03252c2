using System.Reflection;
using Client.Framework;

namespace Client.Content;

/// <summary>
/// The client's component types that scene and bundle data may create: every public concrete component type of the
/// client assembly with a parameterless constructor, by namespace-qualified name (the short name serves only while
/// unique), except the developer tools (<see cref="TBDeveloperToolAttribute"/>). A second type under a taken name
/// stops start-up with an error.
/// </summary>
public static class ClientContentTypes
{
    /// <summary>Registers the client's content types and the built-in resources that lobby and title data name (the HUD
    /// bar's atlas, the big-win overlays of the titles' screen sets).</summary>
    public static void Register()
    {
        Register(typeof(ClientContentTypes).Assembly);
        LobbyHud.Register();
        CollectBonusContent.Register();
        MiniGameContent.Register();
        PickBonusContent.Register();
        DailySpinContent.Register();
        WinEffectContent.Register();
    }

    /// <summary>Registers the content types of <paramref name="assembly"/>; the developer tools stay out.</summary>
    public static void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (!IsContentType(t)) continue;
            ContentTypes.Register(t);
        }
    }

    /// <summary>Whether data may create the type.</summary>
    public static bool IsContentType(Type t) =>
        t.IsPublic && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
        && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) != null
        && t.GetCustomAttribute<TBDeveloperToolAttribute>(inherit: true) == null;
}
