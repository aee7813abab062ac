using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace LaunchShell.Services.Metadata;

/// <summary>What the runtime needs to know of one assembly image, read with the metadata reader.</summary>
internal sealed class MetadataImage
{
    private MetadataImage(string? assemblyName, Guid moduleVersionId, HashSet<string> typeNames)
    {
        AssemblyName = assemblyName;
        ModuleVersionId = moduleVersionId;
        TypeNames = typeNames;
    }

    /// <summary>The simple name from the assembly manifest; none for a bare module.</summary>
    public string? AssemblyName { get; }

    public Guid ModuleVersionId { get; }

    /// <summary>Full names of the defined types, nested ones as "Outer+Inner"; without the module's own pseudo type.</summary>
    public HashSet<string> TypeNames { get; }

    /// <summary>Reads the image; on failure, none and the code that says why.</summary>
    public static MetadataImage? TryRead(byte[] bytes, out MetadataLoadResult failure)
    {
        failure = MetadataLoadResult.NotAnImage;
        if (bytes.Length == 0) return null;
        using var pe = new PEReader(new MemoryStream(bytes, writable: false), PEStreamOptions.PrefetchEntireImage);
        MetadataImage image;
        try
        {
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            string? name = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            image = new MetadataImage(name, mvid, ReadTypeNames(reader));
        }
        catch (BadImageFormatException) { return null; }
        catch (InvalidOperationException) { return null; } // no PE headers at all

        if (image.AssemblyName is null)
        {
            failure = MetadataLoadResult.NotSupported;
            return null;
        }
        if (!SymbolsReadable(pe))
        {
            failure = MetadataLoadResult.DamagedSymbols;
            return null;
        }
        failure = MetadataLoadResult.Ok;
        return image;
    }

    private static HashSet<string> ReadTypeNames(MetadataReader reader)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            string name = FullName(reader, reader.GetTypeDefinition(handle));
            if (name != "<Module>") names.Add(name);
        }
        return names;
    }

    private static string FullName(MetadataReader reader, TypeDefinition type)
    {
        string name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil) return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static bool SymbolsReadable(PEReader pe)
    {
        try
        {
            foreach (var entry in pe.ReadDebugDirectory())
            {
                if (entry.Type != DebugDirectoryEntryType.EmbeddedPortablePdb) continue;
                using var provider = pe.ReadEmbeddedPortablePdbDebugDirectoryData(entry);
                var symbols = provider.GetMetadataReader();
                // Walking the documents touches the tables, so a damaged table is found here and not later.
                foreach (var document in symbols.Documents) _ = symbols.GetDocument(document).Name;
            }
            return true;
        }
        catch (BadImageFormatException) { return false; }
        catch (InvalidDataException) { return false; } // the embedded symbols do not inflate
    }
}
