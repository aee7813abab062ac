/*
 * Builds a library image in memory with System.Reflection.Metadata: table rows first, then the
 * optional embedded symbols, then the PE image as a byte array. The types are empty shells, enough
 * for code that compares names. TypeNamesOf returns names in the "Outer+Inner" form that Build
 * accepts, so the types of a loaded assembly can be fed back in to make a lookalike.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace LaunchShell.Services.Tests.Metadata;

/// <summary>Writes small assembly images with chosen names, types and symbols, for the runtime to judge.</summary>
internal static class ImageBuilder
{
    public enum Symbols { None, Readable, Damaged }

    /// <param name="assemblyName">None writes a bare module without an assembly manifest.</param>
    /// <param name="typeNames">Full names, nested ones as "Outer+Inner" after their outer type.</param>
    public static byte[] Build(string? assemblyName, IEnumerable<string>? typeNames = null, Symbols symbols = Symbols.None)
    {
        var metadata = new MetadataBuilder();
        var moduleName = (assemblyName ?? "Bare") + (assemblyName is null ? ".netmodule" : ".dll");
        // Each build gets a fresh module version id, so two builds with the same name and types
        // still differ in it.
        metadata.AddModule(0, metadata.GetOrAddString(moduleName), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        if (assemblyName is not null)
            metadata.AddAssembly(metadata.GetOrAddString(assemblyName), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.Sha1);

        // No field or method rows are ever added, so every type can start at row 1 and own an
        // empty range.
        var firstField = MetadataTokens.FieldDefinitionHandle(1);
        var firstMethod = MetadataTokens.MethodDefinitionHandle(1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, firstField, firstMethod);
        var defined = new Dictionary<string, TypeDefinitionHandle>(StringComparer.Ordinal);
        // Fewer plus signs come first, so an outer type has its handle in the dictionary before a
        // nested one looks it up. A nested name whose outer type is not listed throws, as does a
        // name given twice.
        foreach (var full in (typeNames ?? Array.Empty<string>()).OrderBy(n => n.Count(c => c == '+')))
        {
            int plus = full.LastIndexOf('+');
            string outer = plus < 0 ? string.Empty : full[..plus];
            string local = plus < 0 ? full : full[(plus + 1)..];
            // Only a top-level name is split at its last dot: "Game.Model" gives "Game" and
            // "Model". For "Game.Outer+Inner" the local name is "Inner" and the namespace stays
            // empty, because the outer type carries it.
            int dot = plus < 0 ? local.LastIndexOf('.') : -1;
            string ns = dot < 0 ? string.Empty : local[..dot];
            string name = dot < 0 ? local : local[(dot + 1)..];
            var attributes = plus < 0 ? TypeAttributes.Public : TypeAttributes.NestedPublic;
            var handle = metadata.AddTypeDefinition(attributes | TypeAttributes.Abstract | TypeAttributes.Sealed,
                metadata.GetOrAddString(ns), metadata.GetOrAddString(name), default, firstField, firstMethod);
            if (plus >= 0) metadata.AddNestedType(handle, defined[outer]);
            defined.Add(full, handle);
        }

        var debug = new DebugDirectoryBuilder();
        if (symbols == Symbols.Readable)
        {
            var pdbMetadata = new MetadataBuilder();
            pdbMetadata.AddDocument(pdbMetadata.GetOrAddDocumentName("/src/Game.cs"), default, default, default);
            var pdb = new BlobBuilder();
            // The PDB records the row counts of the type tables, so this has to come after the
            // last type is added.
            new PortablePdbBuilder(pdbMetadata, metadata.GetRowCounts(), default).Serialize(pdb);
            debug.AddEmbeddedPortablePdbEntry(pdb, 0x0100);
        }
        else if (symbols == Symbols.Damaged)
        {
            // The debug directory entry itself is well formed; only its content is not a portable
            // PDB.
            var junk = new BlobBuilder();
            junk.WriteBytes(0x5A, 64);
            debug.AddEmbeddedPortablePdbEntry(junk, 0x0100);
        }

        var peBuilder = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder(),
            debugDirectoryBuilder: debug);
        var image = new BlobBuilder();
        peBuilder.Serialize(image);
        return image.ToArray();
    }

    /// <summary>The full names of every type the assembly defines, the way the image stores them.</summary>
    public static string[] TypeNamesOf(Assembly assembly)
        => assembly.GetTypes().Select(t => t.FullName!).Where(n => n != "<Module>").ToArray();
}
