using System.Reflection;
using System.Runtime.Loader;
using System.Xml.Linq;

namespace App.Tests;

/// <summary>
/// The native build keeps only what it sees used, but the engine finds a component's hooks (Start,
/// FrameStep, contacts) and its delayed calls by reflection: a component in an assembly the trimmer may cut
/// keeps compiling and running, only its hooks are never called. So every assembly of the built game that
/// declares components must be among the ones the native build keeps whole.
/// </summary>
public class NativeRootsTests
{
    [Fact]
    public void EveryAssemblyWithComponentsIsKeptWholeInTheNativeBuild()
    {
        string appDir = Path.GetDirectoryName(GameProcess.AppPath)!;
        string csproj = Path.Combine(appDir, "..", "..", "..", "App.csproj");
        var kept = XDocument.Load(csproj).Descendants("TrimmerRootAssembly")
            .SelectMany(e => ((string?)e.Attribute("Include") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .ToHashSet<string>(StringComparer.Ordinal);

        var context = new AppFolderContext(appDir);
        try
        {
            var withComponents = new SortedSet<string>(StringComparer.Ordinal);
            foreach (string dll in Directory.EnumerateFiles(appDir, "*.dll"))
            {
                Assembly assembly;
                try { assembly = context.LoadFromAssemblyPath(dll); }
                catch (BadImageFormatException) { continue; } // a native library
                if (DeclaredTypes(assembly).Any(IsComponent)) withComponents.Add(assembly.GetName().Name!);
            }
            // The scan sees the game's own components: the demo scenes' in the program, the game's in content.
            Assert.Contains("FragilePile", withComponents);
            Assert.Contains("Content", withComponents);
            Assert.Subset(kept, withComponents);
            // The engine also reads and replaces private buffers of the physics library's worlds; cut, they
            // are silently left at their large defaults.
            Assert.Contains("Jitter2", kept);
        }
        finally
        {
            context.Unload();
        }
    }

    private static IEnumerable<Type> DeclaredTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static bool IsComponent(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.FullName == "Platform.Component") return true;
        return false;
    }

    /// <summary>Loads the built game's assemblies from its own folder, apart from this test's copies.</summary>
    private sealed class AppFolderContext(string dir) : AssemblyLoadContext(isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
