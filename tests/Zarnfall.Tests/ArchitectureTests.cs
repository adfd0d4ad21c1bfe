/*
 * Checks dependency direction by two independent walks. ProjectClosure follows project references
 * through the .csproj files on disk and gathers the package names met on the way; AssemblyClosure
 * follows the references recorded in the built assemblies. The tests assert that the window names
 * are missing from both results for the runtime and the game, and present for the desktop
 * executable. The disk walk needs the repository, which RepositoryRoot finds from the test output
 * folder.
 */
using System.Reflection;
using System.Xml.Linq;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Tests;

/// <summary>
/// The simulation runs without the window library (a server or a headless tool can use it): neither the
/// runtime nor the game library may reach Raylib-cs, by a package, a project or a compiled reference.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>
    /// Serves as both package name and assembly name, so the two walks can look for the same
    /// string.
    /// </summary>
    private const string WindowPackage = "Raylib-cs";
    private const string WindowProject = "Zarnfall.Runtime.Raylib";

    public static TheoryData<string> WindowFreeProjects => new() { "Zarnfall.Runtime", "Zarnfall.Game" };

    [Theory]
    [MemberData(nameof(WindowFreeProjects))]
    public void The_project_reaches_the_window_library_through_no_package_or_project(string project)
    {
        var reached = ProjectClosure(project);
        Assert.DoesNotContain(WindowProject, reached.Projects);
        Assert.DoesNotContain(WindowPackage, reached.Packages);
    }

    [Fact]
    public void The_compiled_runtime_and_game_reference_no_window_assembly()
    {
        foreach (var assembly in new[] { typeof(RuntimeContext).Assembly, typeof(GameManager).Assembly })
        {
            var names = AssemblyClosure(assembly);
            Assert.DoesNotContain(WindowPackage, names);
            Assert.DoesNotContain(WindowProject, names);
        }
    }

    [Fact]
    public void The_desktop_executable_is_seen_to_reach_the_window_library()
    {
        // The same walk finds the library where it belongs, so the checks above can fail.
        var reached = ProjectClosure("Zarnfall");
        Assert.Contains(WindowProject, reached.Projects);
        Assert.Contains(WindowPackage, reached.Packages);
    }

    /// <summary>
    /// Depth-first walk from src/project/project.csproj. Projects are identified by file name
    /// without extension, and the result leaves out the starting project itself.
    /// </summary>
    private static (HashSet<string> Projects, HashSet<string> Packages) ProjectClosure(string project)
    {
        string root = RepositoryRoot();
        var projects = new HashSet<string>();
        var packages = new HashSet<string>();
        var pending = new Stack<string>();
        pending.Push(Path.Combine(root, "src", project, project + ".csproj"));
        while (pending.Count > 0)
        {
            string file = Path.GetFullPath(pending.Pop());
            // A reference that leads nowhere fails the test, since a walk that skipped it could
            // miss the window library and still pass.
            Assert.True(File.Exists(file), $"no project file {file}");
            // Add returns false for a project already visited, which keeps shared references from
            // being read twice and would end a cycle.
            if (!projects.Add(Path.GetFileNameWithoutExtension(file)))
            {
                continue;
            }
            var xml = XDocument.Load(file);
            foreach (var e in xml.Descendants("PackageReference"))
            {
                packages.Add((string?)e.Attribute("Include") ?? "");
            }
            foreach (var e in xml.Descendants("ProjectReference"))
            {
                // Project files often write paths with backslashes, which are ordinary file name
                // characters on Linux.
                string include = ((string?)e.Attribute("Include") ?? "").Replace('\\', Path.DirectorySeparatorChar);
                // Includes are relative to the project that holds them; GetFullPath then resolves
                // the ".." parts when the path is popped.
                pending.Push(Path.Combine(Path.GetDirectoryName(file)!, include));
            }
        }
        projects.Remove(project);
        return (projects, packages);
    }

    /// <summary>
    /// Collects the simple names of referenced assemblies. The starting assembly is not added by
    /// itself.
    /// </summary>
    private static HashSet<string> AssemblyClosure(Assembly start)
    {
        var seen = new HashSet<string>();
        var pending = new Stack<Assembly>();
        pending.Push(start);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                string name = reference.Name ?? "";
                // Add comes first so that each name is recorded, Raylib-cs included, but only
                // Zarnfall assemblies are loaded and followed further. Framework and package
                // assemblies are therefore leaves.
                if (seen.Add(name) && name.StartsWith("Zarnfall", StringComparison.Ordinal))
                {
                    pending.Push(Assembly.Load(reference));
                }
            }
        }
        return seen;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarnfall.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository: no Zarnfall.sln above " + AppContext.BaseDirectory);
    }
}
