/*
 * Checks how TypeResolver turns a type name into a Type, or into null with a reason. The tests
 * take names of loaded types first, then names that must fail, then a registered lookup, and last
 * types defined while the test runs. Resolve reports the problem through its out parameter, while
 * TryResolve returns only the type. Each test makes its own resolver, so nothing cached in one
 * reaches the next.
 */
using System.Reflection;
using System.Reflection.Emit;
using LaunchShell.Engine;

namespace LaunchShell.Engine.Tests;

public class TypeResolverTests
{
    public sealed class NestedHolder
    {
        public sealed class Inner { }
    }

    [Theory]
    [InlineData("LaunchShell.Engine.Camera", typeof(Camera))]
    [InlineData("Camera", typeof(Camera))]
    [InlineData("System.Text.StringBuilder", typeof(System.Text.StringBuilder))]
    [InlineData("LaunchShell.Engine.Tests.TypeResolverTests+NestedHolder+Inner", typeof(NestedHolder.Inner))]
    [InlineData("LaunchShell.Engine.Tests.TypeResolverTests.NestedHolder.Inner", typeof(NestedHolder.Inner))]
    [InlineData("System.Environment.SpecialFolder", typeof(Environment.SpecialFolder))]
    [InlineData("System.Int32, System.Private.CoreLib", typeof(int))]
    public void Names_resolve_to_their_types(string name, Type expected)
    {
        var resolver = new TypeResolver();
        Assert.Same(expected, resolver.Resolve(name, out var problem));
        Assert.Null(problem);
        Assert.Same(expected, resolver.TryResolve(name)); // from the cache the second time
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("No.Such.Type", "unknown type 'No.Such.Type'")]
    [InlineData("StringBuilder", "unknown type 'StringBuilder'")] // short names never reach the runtime's own types
    [InlineData("System.Collections.Generic.List`1", "unknown type")] // an open generic is not a type to build
    public void Names_without_a_single_type_say_why(string name, string problem)
    {
        Assert.Null(new TypeResolver().Resolve(name, out var why));
        Assert.Contains(problem, why);
    }

    [Fact]
    public void A_lookup_is_asked_only_after_the_loaded_assemblies()
    {
        var resolver = new TypeResolver();
        var asked = new List<string>();
        // The lookup records the names it is asked for. Canvas lives in a loaded assembly, so only
        // "Made.Up" may appear in the list afterwards.
        resolver.AddLookup(name => { asked.Add(name); return name == "Made.Up" ? typeof(Camera) : null; });
        Assert.Same(typeof(Camera), resolver.TryResolve("Made.Up"));
        Assert.Same(typeof(Canvas), resolver.TryResolve("LaunchShell.Engine.Canvas"));
        Assert.Equal(["Made.Up"], asked);
    }

    [Fact]
    public void Assemblies_loaded_later_are_taken_in_and_can_make_a_short_name_ambiguous()
    {
        var resolver = new TypeResolver();
        // The GUID gives a short name no loaded type has. That matters because the assemblies
        // defined below stay loaded in the process after the test.
        string unique = "Late" + Guid.NewGuid().ToString("N");
        Assert.Null(resolver.Resolve(unique, out var problem));
        Assert.Contains("unknown type", problem);

        var first = DefineType("LateOne" + unique, "Late.One." + unique);
        // The same name failed a moment ago, so an earlier miss must not stick once an assembly
        // that has the type is loaded.
        Assert.Same(first, resolver.TryResolve(unique));
        Assert.Same(first, resolver.TryResolve("Late.One." + unique));

        // The short name now fits a type in Late.One and one in Late.Two. It resolved to the first
        // just before, so that answer must not outlive the new assembly, while full names still
        // tell the two apart.
        var second = DefineType("LateTwo" + unique, "Late.Two." + unique);
        Assert.Null(resolver.Resolve(unique, out problem));
        Assert.Contains("ambiguous", problem);
        Assert.Same(second, resolver.TryResolve("Late.Two." + unique));
    }

    private static Type DefineType(string assemblyName, string fullName)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(assemblyName), AssemblyBuilderAccess.Run);
        return assembly.DefineDynamicModule(assemblyName).DefineType(fullName, TypeAttributes.Public | TypeAttributes.Sealed).CreateType();
    }
}
