using System.Diagnostics;

namespace LaunchShell.EndToEnd.Tests;

/// <summary>
/// The sample game's second edition (<c>-p:HotUpdateEdition=Second</c>), built once per test run in a temp folder:
/// the sample's project file and sources are copied there and built against the shell assemblies the app ships, so
/// no project of the repo is built again and no output of the repo is touched.
/// </summary>
internal static class SecondEditionGame
{
    public const string Title = "Hot Update Game - Second Edition";
    public const string FirstTitle = "Hot Update Game";

    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(3);
    private static readonly Lazy<byte[]> s_Bytes = new(Build);
    private static string? s_Root;

    /// <summary>The bytes of the second edition's Game.HotUpdate.dll.</summary>
    public static byte[] DllBytes => s_Bytes.Value;

    /// <summary>The log line the game writes when its entry runs.</summary>
    public static string TitleLine(string title) => $"[INFO] Hot-update game title is '{title}'.";

    private static byte[] Build()
    {
        var sample = Path.Combine(RepositoryRoot(), "samples", "Game.HotUpdate");
        var appFolder = Path.GetDirectoryName(AppProcess.AppPath)!;
        s_Root = Directory.CreateTempSubdirectory("launchshell-second-edition-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(s_Root);
        var project = Path.Combine(s_Root, "Game.HotUpdate");
        Directory.CreateDirectory(project);
        // The game's subfolders (Net/, Tables/ with its CSV sources and build step, and the like) come along; build output does not.
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sample, file);
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (top is "bin" or "obj") continue;
            var target = Path.Combine(project, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var repoProps = Path.Combine(RepositoryRoot(), "Directory.Build.props");
        File.WriteAllText(Path.Combine(s_Root, "Directory.Build.props"), $"""
            <Project>
              <Import Project="{repoProps}" />
              <PropertyGroup>
                <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
                <UseSharedCompilation>false</UseSharedCompilation>
              </PropertyGroup>
            </Project>
            """);
        // The sample's project references point into the repo; the copy uses the assemblies the app ships instead.
        var references = string.Join("\n", new[] { "LaunchShell.Engine", "LaunchShell.Framework", "LaunchShell", "protobuf-net", "protobuf-net.Core" }
            .Select(n => $"""    <Reference Include="{Path.Combine(appFolder, n + ".dll")}" Private="false" />"""));
        File.WriteAllText(Path.Combine(s_Root, "Directory.Build.targets"), $"""
            <Project>
              <ItemGroup>
                <ProjectReference Remove="@(ProjectReference)" />
            {references}
              </ItemGroup>
            </Project>
            """);

        var output = Path.Combine(s_Root, "out") + Path.DirectorySeparatorChar;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = project,
        };
        foreach (var a in new[] { "build", Path.Combine(project, "Game.HotUpdate.csproj"), "-p:HotUpdateEdition=Second", $"-p:OutDir={output}",
                     $"-p:GameTableGenDll={TableGenDll()}",
                     "-m:1", "-nodeReuse:false", "-nologo", "-v:q" })
            start.ArgumentList.Add(a);
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet build did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"Building the second edition took over {s_Timeout.TotalMinutes} minutes.");
        }
        process.WaitForExit();
        var dll = Path.Combine(output, "Game.HotUpdate.dll");
        if (process.ExitCode != 0 || !File.Exists(dll))
            throw new InvalidOperationException($"Building the second edition failed (exit {process.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return File.ReadAllBytes(dll);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(AppProcess.AppPath)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "samples", "Game.HotUpdate", "Game.HotUpdate.csproj"))) return dir.FullName;
        throw new InvalidOperationException($"No repository with samples/Game.HotUpdate above '{AppProcess.AppPath}'.");
    }

    /// <summary>The table generator the app's build made (the sample's own build step would build it from the repo).</summary>
    private static string TableGenDll()
    {
        var configuration = new DirectoryInfo(Path.GetDirectoryName(AppProcess.AppPath)!).Parent!.Name;
        var dll = Path.Combine(RepositoryRoot(), "tools", "TableGen", "bin", configuration, "net10.0", "LaunchShell.TableGen.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"The table generator was not found at '{dll}'; build the solution first.");
        return dll;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static void Delete(string? folder)
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
