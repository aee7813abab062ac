namespace LaunchShell.Packer;

/// <summary>What one packer run reads and writes.</summary>
public sealed class PackerOptions
{
    /// <summary>The Assets folder; asset names are "Assets/" plus paths below it.</summary>
    public string AssetsPath { get; set; } = string.Empty;

    /// <summary>The resource collection document.</summary>
    public string CollectionPath { get; set; } = string.Empty;

    /// <summary>Gets the built-in resources, shipped beside the app.</summary>
    public string PackagedPath { get; set; } = string.Empty;

    /// <summary>Gets every resource, for the update server.</summary>
    public string UpdatePath { get; set; } = string.Empty;

    /// <summary>PEM file of the ECDSA P-256 key that signs the version lists.</summary>
    public string KeyPath { get; set; } = string.Empty;

    /// <summary>Makes the key when the key file does not exist (development builds).</summary>
    public bool CreateKey { get; set; }

    /// <summary>Where to write the public key (PEM) that the app checks signatures with.</summary>
    public string? PublicKeyOutPath { get; set; }

    /// <summary>Build information: the data asset ("fields") or a plain object with gameVersion, internalGameVersion, optionally internalResourceVersion.</summary>
    public string? BuildInfoPath { get; set; }

    public int? InternalResourceVersion { get; set; }
    public string? GameVersion { get; set; }
    public int? InternalGameVersion { get; set; }

    /// <summary>The update folder's UpdatePrefixUri.</summary>
    public string UpdatePrefixUri { get; set; } = string.Empty;

    /// <summary>The update folder's ForceUpdateGame.</summary>
    public bool ForceUpdateGame { get; set; }

    public const string Usage =
        "Usage: LaunchShell.Packer --assets DIR --collection FILE --packaged DIR --update DIR --key FILE [--create-key]\n" +
        "         [--public-key-out FILE] [--build-info FILE] [--resource-version N] [--game-version TEXT]\n" +
        "         [--internal-game-version N] [--update-prefix URI] [--force-update]";

    /// <summary>Reads the command line; null and a message when it is wrong.</summary>
    public static PackerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PackerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            bool flag = name is "--create-key" or "--force-update";
            if (!flag && i + 1 >= args.Count)
            {
                error = $"Argument '{name}' needs a value.";
                return null;
            }
            string value = flag ? string.Empty : args[++i];
            switch (name)
            {
                case "--assets": o.AssetsPath = value; break;
                case "--collection": o.CollectionPath = value; break;
                case "--packaged": o.PackagedPath = value; break;
                case "--update": o.UpdatePath = value; break;
                case "--key": o.KeyPath = value; break;
                case "--create-key": o.CreateKey = true; break;
                case "--public-key-out": o.PublicKeyOutPath = value; break;
                case "--build-info": o.BuildInfoPath = value; break;
                case "--game-version": o.GameVersion = value; break;
                case "--update-prefix": o.UpdatePrefixUri = value; break;
                case "--force-update": o.ForceUpdateGame = true; break;
                case "--resource-version" or "--internal-game-version":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
                    {
                        error = $"Argument '{name}' needs a whole number, not '{value}'.";
                        return null;
                    }
                    if (name == "--resource-version") o.InternalResourceVersion = number;
                    else o.InternalGameVersion = number;
                    break;
                default:
                    error = $"Unknown argument '{name}'.";
                    return null;
            }
        }
        foreach (var (value, flagName) in new[] { (o.AssetsPath, "--assets"), (o.CollectionPath, "--collection"),
                     (o.PackagedPath, "--packaged"), (o.UpdatePath, "--update"), (o.KeyPath, "--key") })
        {
            if (string.IsNullOrEmpty(value))
            {
                error = $"Argument '{flagName}' is required.";
                return null;
            }
        }
        return o;
    }
}
