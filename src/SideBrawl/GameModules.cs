using System.Reflection;
using System.Runtime.CompilerServices;
using SideBrawl.Engine.Content;

namespace SideBrawl.Host;

/// <summary>
/// Loads the game assembly and runs its module initializers, which is where game code registers what the
/// engine looks up by name (input drivers such as the bot) and where content finds the game's component types.
/// </summary>
public static class GameModules
{
    public const string GameAssembly = "SideBrawl.Game";
    static bool done;

    public static void Initialize()
    {
        if (done) return;
        done = true;
        try
        {
            var assembly = Assembly.Load(GameAssembly);
            ComponentTypes.Shared.Register(assembly);
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        }
        catch (FileNotFoundException) { /* a host built without the game still runs engine scenes */ }
    }
}
