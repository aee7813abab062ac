namespace LaunchShell.Framework.Resource;

/// <summary>A set of resources to update together; the group with the empty name holds every resource of the current variant.</summary>
public sealed class ResourceGroup
{
    public ResourceGroup(string name, IReadOnlyList<string> resourceNames, long totalLength)
    {
        Name = name;
        ResourceNames = resourceNames;
        TotalLength = totalLength;
    }

    public string Name { get; }

    /// <summary>Full names of the member resources.</summary>
    public IReadOnlyList<string> ResourceNames { get; }

    /// <summary>Decompressed bytes of all members.</summary>
    public long TotalLength { get; }

    public override string ToString() => Name.Length == 0 ? "<all>" : Name;
}
