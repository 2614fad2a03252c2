namespace Client.Server;

// Keeps the namespace present for the project-wide usings while the folder fills up.
internal static class NamespaceAnchor
{
}
