using System.Diagnostics.CodeAnalysis;

namespace Cubby.Platform;

/// <summary>Screens by name. A screen's builder fills the screen's root node, which is already on the canvas.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Action<Scene.Node>> _screens = [];

    public void Register(string name, Action<Scene.Node> build) => _screens[name] = build;

    public bool Contains(string name) => _screens.ContainsKey(name);

    public bool TryGet(string name, [NotNullWhen(true)] out Action<Scene.Node>? build) => _screens.TryGetValue(name, out build);
}

/// <summary>
/// Designed objects by resource path ("Popup/prefabs/Alert"). Each call builds a fresh instance.
/// A missing path gives null and a log line, never an exception.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Scene.Node>> _templates = [];

    public void Register(string path, Func<Scene.Node> create) => _templates[path] = create;

    public bool Contains(string path) => _templates.ContainsKey(path);

    public IEnumerable<string> Paths => _templates.Keys;

    /// <summary>Builds the template, optionally under <paramref name="parent"/>.</summary>
    public Scene.Node? Create(string path, Scene.Node? parent = null)
    {
        if (!_templates.TryGetValue(path, out var create))
        {
            Log.Info($"no template at {path}");
            return null;
        }
        try
        {
            var node = create();
            if (parent != null) node.SetParent(parent);
            return node;
        }
        catch (Exception ex)
        {
            Log.Error($"template {path}", ex);
            return null;
        }
    }

    public T? Create<T>(string path, Scene.Node? parent = null) where T : Scene.Node => Create(path, parent) as T;
}
