using System.Globalization;
using LaunchShell.Data.Assets;
using LaunchShell.Engine;
using LaunchShell.Framework.ConfigTables;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;
using LaunchShell.Data.Tables;

namespace Game.HotUpdate.Tables;

/// <summary>
/// The game's tuning from its config tables: loaded once from "Assets/GameMain/Tables/&lt;table&gt;.bytes" through the
/// asset tasks and handed to the shell's config-table component, then read here by the rest of the game.
/// Before the tables are loaded, or without them, every lookup gives the caller's fallback.
/// </summary>
public static class Tuning
{
    public const string TablesFolder = "Assets/GameMain/Tables/";

    /// <summary>The kinds of things the game shows, in table order; empty until the tables are loaded.</summary>
    public static IReadOnlyList<ThingKind> ThingKinds => Table<ThingKindTable>()?.DataList ?? Array.Empty<ThingKind>();

    public static ThingKind? ThingKindOf(string id) => Table<ThingKindTable>() is { } table && table.TryGet(id, out var kind) ? kind : null;

    /// <summary>The tuning of one of the game's texts ("title", "counts").</summary>
    public static TextTuning? TextOf(string id) => Table<TextTuningTable>() is { } table && table.TryGet(id, out var text) ? text : null;

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA"; anything else is logged and gives the fallback.</summary>
    public static Color ColorOf(string? hex, Color fallback)
    {
        if (hex is null) return fallback;
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if (digits.Length is 6 or 8 && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (digits.Length == 6) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        Logger.Error("Colour '{0}' of a game table is not '#RRGGBB'.", hex);
        return fallback;
    }

    /// <summary>
    /// Loads every table of the set and hands them to the shell's config-table component; false (with a log line)
    /// when the shell has no resource or config-table component, or a table cannot be loaded or read.
    /// </summary>
    public static async Task<bool> LoadAsync()
    {
        if (AppEntry.Resource is not { } resource || AppEntry.ConfigTable is not { } configTable)
        {
            Logger.Info("Game tables are not loaded: the shell has no resource or config-table component.");
            return false;
        }
        var names = GameTables.TableNames;
        try
        {
            var assets = await resource.LoadAssetsAsync<TextAsset>(names.Select(n => TablesFolder + n + ".bytes").ToArray());
            var bytes = new ConfigTableResource();
            for (int i = 0; i < names.Count; i++) bytes[names[i]] = new ConfigByteBuffer(assets![i].Bytes, names[i]);
            // The buffers hold the assets' own byte arrays, so the assets can go before the tables read them.
            foreach (var asset in assets!) resource.UnloadAsset(asset);
            var tables = new GameTables();
            configTable.InitTables(bytes, tables);
            Logger.Info("Game tables loaded: {0}.", string.Join(", ", names.Select(n => $"{n} ({Rows(tables, n)} rows)")));
            return true;
        }
        catch (Exception e)
        {
            Logger.Error("Game tables could not be loaded: {0}", e.Message);
            return false;
        }
    }

    private static T? Table<T>() where T : ConfigTableBase => AppEntry.ConfigTable?.GetDataTable<T>();

    private static int Rows(GameTables tables, string name) => name switch
    {
        ThingKindTable.TableName => tables.ThingKind?.Count ?? 0,
        TextTuningTable.TableName => tables.TextTuning?.Count ?? 0,
        _ => 0,
    };
}
