using System.Reflection;

namespace PlushWorks.Engine.Content;

/// <summary>
/// A scene file read and built as templates, outside every scene: its top-level objects (references between them
/// already in place) and the connections from a control's event to a handler, made anew on every copy.
/// </summary>
public sealed class SceneTemplates
{
    internal SceneTemplates(List<GameObject> roots, List<Connection> connections)
    {
        Roots = roots;
        Connections = connections;
    }

    /// <summary>The top-level objects in file order.</summary>
    public IReadOnlyList<GameObject> Roots { get; }

    internal IReadOnlyList<Connection> Connections { get; }

    /// <summary>How many event handlers the file connects.</summary>
    public int ConnectionCount => Connections.Count;

    internal sealed record Connection(Component Source, EventInfo Event, Component Target, MethodInfo Method);

    /// <summary>The template object at a path (see <see cref="SceneFile.Object"/>), or null; for checks made before a load.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        Transform? found = null;
        int count = 0;
        foreach (var r in Roots) TemplateReader.CountNamed(r.Transform, first, ref found, ref count);
        if (count != 1) return null;
        return slash < 0 ? found!.GameObject : found!.Find(path[(slash + 1)..])?.GameObject;
    }
}
