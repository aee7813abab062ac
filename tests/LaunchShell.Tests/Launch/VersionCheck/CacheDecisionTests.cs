using LaunchShell.Framework.Logging;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// Which resource version each pass checks the version list against, and when it replaces the cached document.
/// The read-write folder holds a current list of version 7, so the next procedure tells the version checked:
/// 7 finds the list current, any other version sends the launch to the version-list update.
/// </summary>
public sealed class CacheDecisionTests : UpdateLaunchFixture
{
    private const int InstalledListVersion = 7;

    public static TheoryData<string, bool, int?, string?, int, string, string, bool> Cases => new()
    {
        // case, remote pass, cached version (none: no file), cached game version, document version, document game version,
        // next procedure, document cached
        { "packaged, nothing cached", false, null, null, 5, "1.2.0", "UpdateVersion local", true },
        { "packaged, same game, newer cache", false, 7, "1.2.0", 5, "1.2.0", "CheckVersion remote", false },
        { "packaged, same game, older cache", false, 3, "1.2.0", 5, "1.2.0", "UpdateVersion local", true },
        { "packaged, other game, newer cache", false, 7, "1.3.0", 5, "1.2.0", "UpdateVersion local", true },
        { "packaged, same game, equal cache", false, 7, "1.2.0", 7, "1.2.0", "CheckVersion remote", false },
        { "remote follows the server down", true, 9, "1.2.0", 7, "1.2.0", "VerifyResources remote", true },
        { "remote, equal versions", true, 7, "1.2.0", 7, "1.2.0", "VerifyResources remote", false },
        { "remote, version 0 and nothing cached", true, null, null, 0, "1.2.0", "UpdateVersion remote", false },
        { "remote, other game, equal versions", true, 7, "1.3.0", 7, "1.2.0", "VerifyResources remote", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PassChecksTheListAgainstTheRightVersionAndCachesOnlyWhenTheRulesSay(string name, bool remote, int? cachedVersion,
        string? cachedGame, int documentVersion, string documentGame, string next, bool cached)
    {
        var publicKey = InstallVersionList(ReadWritePath, InstalledListVersion);
        var cachedText = cachedVersion is { } version ? Document(version, cachedGame) : null;
        if (cachedText is not null) File.WriteAllText(CachedVersionPath, cachedText);
        StartServer();
        var document = Document(documentVersion, documentGame, prefix: Server.BaseAddress.AbsoluteUri);
        WriteServed("remote.txt", remote ? document : Document(InstalledListVersion, documentGame));
        if (!remote) File.WriteAllText(PackagedVersionPath, document);
        BuildScene(ServedUri("remote.txt"), publicKey, checkRemote: remote);

        Assert.True(Run(() => Visited.Count >= 2), $"{name}: the pass did not end; {Dump()}");

        Assert.Equal(next, Visited[1]);
        Assert.Equal(cached ? document : cachedText, File.Exists(CachedVersionPath) ? File.ReadAllText(CachedVersionPath) : null);
        Assert.False(File.Exists(CachedVersionPath + ".tmp"), name);
    }

    [Fact]
    public void VersionListValuesAreHandedOverAndRemovedAsTheUpdateStarts()
    {
        string[] names = ["VersionListLength", "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode"];
        StartServer();
        File.WriteAllText(PackagedVersionPath, Document(3, list: new()
        {
            VersionListLength = 11, VersionListHashCode = -22, VersionListCompressedLength = 33, VersionListCompressedHashCode = 44,
        }));
        BuildScene(ServedUri("remote.txt"), publicKey: string.Empty);
        bool? presentOnEntry = null;
        Stage.AfterUpdate += () =>
        {
            if (Current is ProcedureUpdateVersion && presentOnEntry is null) presentOnEntry = names.Any(Fsm.HasData);
        };

        RunTo<ProcedureUpdateVersion>();
        Assert.True(Run(() => Lines(LogLevel.Warning).Any(l => l.StartsWith("Update local version list from", StringComparison.Ordinal))), Dump());

        Assert.False(presentOnEntry);
        Assert.True(CheckRemote == false);
        // The list is looked for under the name its hash code gives it.
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("/Packaged/VersionList.ffffffea.dat", StringComparison.Ordinal));
    }
}
