using System.Reflection;
using Cubby.Platform;
using Cubby.Platform.Scene;

namespace Cubby.App.Core;

/// <summary>Marks a static method <c>void build(Node root)</c> that builds the screen of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AppScreenAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Marks a static method <c>Node create()</c> that makes the template at that resource path.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AppTemplateAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>Registers every screen and template of the app with a game, found by their attributes.</summary>
public static class AppRegistry
{
    public static void RegisterAll(Game game, Assembly? assembly = null)
    {
        foreach (var type in (assembly ?? typeof(AppRegistry).Assembly).GetTypes())
        foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            foreach (var screen in method.GetCustomAttributes<AppScreenAttribute>())
            {
                var build = method.CreateDelegate<Action<Node>>();
                game.Screens.Register(screen.Name, build);
            }
            foreach (var template in method.GetCustomAttributes<AppTemplateAttribute>())
            {
                var create = method.CreateDelegate<Func<Node>>();
                game.Templates.Register(template.Path, create);
            }
        }
    }
}
