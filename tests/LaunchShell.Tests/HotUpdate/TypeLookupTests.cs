/*
 * Loads freshly compiled assemblies through the hot-update loader and checks which one becomes the
 * entry assembly and how type names are resolved and cached. Tests go through LoadFromAsset, which
 * writes an image as an asset, loads it and hands back the assembly. Names come from UniqueName,
 * because the default load context keeps one assembly per name for the whole process and a
 * repeated name would clash between tests.
 */
using System.Reflection;
using LaunchShell.Engine;
using LaunchShell.Framework;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Which loaded assembly is the entry assembly, and how types are found and cached.</summary>
public sealed class TypeLookupTests : HotUpdateFixture
{
    public TypeLookupTests() => Build(new SceneSetup { EditorResourceMode = true });

    /// <summary>
    /// Waits for exactly one recorded line, which must end in " ok", so a failed load stops the
    /// test here. Loaded assemblies are listed in load order, so the newest is the last.
    /// </summary>
    private Assembly LoadFromAsset(string assemblyName, byte[]? image = null)
    {
        string dll = assemblyName + ".dll";
        WriteHotUpdate(dll, image ?? TestAssemblies.Plain(assemblyName));
        var events = new LoadRecorder();
        Loader.LoadHotUpdate(dll, null);
        Assert.True(Run(() => events.Lines.Count == 1));
        Assert.EndsWith(" ok", events.Lines[0]);
        return Loader.HotUpdateAssemblies[^1];
    }

    /// <summary>
    /// UniqueName appends a counter and the process id, so "Game.HotUpdate" is loaded as something
    /// like "Game.HotUpdate7_1234": a prefix match is tested, not equality. "Game.Hot" is too short
    /// to match, and "My.Game.HotUpdate" holds the entry name but does not start with it.
    /// </summary>
    [Theory]
    [InlineData("Game.HotUpdate", true)]
    [InlineData("Game.HotUpdate.Model", true)]
    [InlineData("GAME.HOTUPDATE", true)]
    [InlineData("game.hotUpdate_", true)]
    [InlineData("Game.HotUpdateX", true)]
    [InlineData("Game.Hot", false)]
    [InlineData("My.Game.HotUpdate", false)]
    [InlineData("Game_HotUpdate", false)]
    public void AnAssemblyWhoseNameStartsWithTheEntryNameInAnyCaseBecomesTheEntryAssembly(string prefix, bool entry)
    {
        var assembly = LoadFromAsset(TestAssemblies.UniqueName(prefix));

        Assert.Equal(entry ? assembly : null, Loader.EntryAssembly);
    }

    [Fact]
    public void TheLastMatchingAssemblyLoadedWins()
    {
        var first = LoadFromAsset(TestAssemblies.UniqueName("Game.HotUpdate"));
        var model = LoadFromAsset(TestAssemblies.UniqueName("Game.HotUpdate.Model"));
        // A later assembly that does not match must leave the entry assembly as it was.
        LoadFromAsset(TestAssemblies.UniqueName("Other.Library"));

        Assert.Same(model, Loader.EntryAssembly);
        Assert.Equal(new[] { first, model }, Loader.HotUpdateAssemblies.Take(2));
        Assert.Equal(3, Loader.HotUpdateAssemblies.Count);
    }

    [Fact]
    public void FrameworkTypesComeFirstAndAreNotCached_LoadedTypesAreCached_MissesAreNot()
    {
        string name = TestAssemblies.UniqueName("Types.Library");
        string ns = TestAssemblies.Namespace(name);
        var library = LoadFromAsset(name, TestAssemblies.Compile(name, $$"""
            namespace {{ns}} { public sealed class Model { } }
            namespace LaunchShell.Tests.HotUpdate { public sealed class ScoreBoard { } }
            """));

        Assert.Same(typeof(Text), Loader.GetType("LaunchShell.Engine.Text"));
        // The shell's own copy of a name wins over a loaded one.
        Assert.Same(typeof(ScoreBoard), Loader.GetType("LaunchShell.Tests.HotUpdate.ScoreBoard"));
        // The shell's own assemblies answered both lookups above, so nothing has entered the
        // cache.
        Assert.Empty(CachedTypes());

        var model = Loader.GetType(ns + ".Model");
        Assert.NotNull(model);
        Assert.Same(library, model!.Assembly);
        Assert.Same(model, Assert.Single(CachedTypes()).Value);
        Assert.Same(model, Loader.GetType(ns + ".Model"));

        // A miss must leave the single cached entry alone; a remembered miss could hide a type
        // that a later assembly brings.
        Assert.Null(Loader.GetType(ns + ".Missing"));
        Assert.Single(CachedTypes());
    }

    [Fact]
    public void AnEmptyTypeNameIsRefusedByTheFrameworksLookup()
        => Assert.Throws<FrameworkException>(() => Loader.GetType(string.Empty));

    /// <summary>
    /// Reads the loader's private field by name, so renaming that field or changing its type breaks
    /// these tests at run time, not at compile time.
    /// </summary>
    private IReadOnlyDictionary<string, Type> CachedTypes()
        => (Dictionary<string, Type>)typeof(LaunchShell.HotUpdate.HotUpdateComponent)
            .GetField("m_CachedTypes", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Loader)!;
}
