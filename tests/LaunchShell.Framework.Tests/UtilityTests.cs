/*
 * Tests the small static utilities for paths, log formatting, UTF-8, type lookup, JSON and helper
 * creation, and the linked list that keeps removed nodes for reuse. Each test stands alone and
 * compares results or the message of the FrameworkException. The JSON test depends on its order,
 * since it first needs the state in which no helper is set.
 */
using LaunchShell.Framework.Collections;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Tests;

public sealed class UtilityTests : FrameworkFixture
{
    [Theory]
    [InlineData(@"C:\Games\Shell\version.txt", "C:/Games/Shell/version.txt")]
    [InlineData("/data/app/version.txt", "/data/app/version.txt")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void RegularPathsUseForwardSlashes(string? path, string? expected) => Assert.Equal(expected, PathText.GetRegularPath(path));

    /// <summary>
    /// Each local path ends up with three slashes after "file:". A rooted path brings the third one
    /// itself, while a drive path needs it added. Input that already has a scheme stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("/data/app/Packaged/version.txt", "file:///data/app/Packaged/version.txt")]
    [InlineData(@"C:\Shell\Packaged\version.txt", "file:///C:/Shell/Packaged/version.txt")]
    [InlineData("http://127.0.0.1:8080/res", "http://127.0.0.1:8080/res")]
    [InlineData("jar:file:///base.apk!/assets", "jar:file:///base.apk!/assets")]
    public void RemotePathsAreAddresses(string path, string expected) => Assert.Equal(expected, PathText.GetRemotePath(path));

    private enum Mode { Package, Updatable }

    [Fact]
    public void LogFormattingWritesEnumerationsByNameAndNumbersInvariantly()
    {
        // The enum must appear by name, and the numbers with a point and no digit grouping,
        // whatever the culture of the machine.
        Logger.Info("Mode is '{0}', volume {1}, count {2}.", Mode.Updatable, 0.5f, 1234567);
        Assert.True(Log.Contains(LogLevel.Info, "Mode is 'Updatable', volume 0.5, count 1234567."));
        Logger.Fatal("{0} not exists.", "Assets/x.txt");
        Assert.True(Log.Contains(LogLevel.Fatal, "Assets/x.txt not exists."));
    }

    [Fact]
    public void Utf8RoundTrips()
    {
        const string text = "Größe 日本語";
        Assert.Equal(text, Utf8Text.GetString(Utf8Text.GetBytes(text)));
        // Five bytes from index 1 run past the end of a two-byte array; the range error must
        // surface as a FrameworkException.
        Assert.Throws<FrameworkException>(() => Utf8Text.GetString(new byte[2], 1, 5));
    }

    [Fact]
    public void TypesAreFoundByFullNameAcrossAssemblies()
    {
        Assert.Same(typeof(TestJsonHelper), TypeLookup.GetType(typeof(TestJsonHelper).FullName!));
        Assert.Same(typeof(Components.BaseComponent), TypeLookup.GetType("LaunchShell.Framework.Components.BaseComponent"));
        Assert.Null(TypeLookup.GetType("Nowhere.Nothing"));
        Assert.Contains(TypeLookup.GetAssemblies(), a => a.GetName().Name == "LaunchShell.Framework");
    }

    [Fact]
    public void JsonUtilityNeedsAHelperAndWrapsItsFailures()
    {
        // Has to run before the helper is assigned on the next line, or the call would simply
        // succeed.
        Assert.Equal("JSON helper is invalid.", Assert.Throws<FrameworkException>(() => JsonText.ToObject<int[]>("[1]")).Message);
        JsonText.Helper = new TestJsonHelper();
        Assert.Equal(new[] { "a", "b" }, JsonText.ToObject<string[]>("[\"a\",\"b\"]"));
        // The array is cut off, so the serializer's own exception must reach the caller wrapped as
        // a FrameworkException.
        Assert.Throws<FrameworkException>(() => JsonText.ToObject<string[]>("[\"a\","));
    }

    [Fact]
    public void HelperObjectsAreMadeFromTypeNamesAndBadNamesAreErrorsNamingThem()
    {
        Assert.IsType<TestJsonHelper>(HelperFactory.CreateObject<IJsonHelper>(typeof(TestJsonHelper).FullName!));
        Assert.Contains("Nowhere.Helper", Assert.Throws<FrameworkException>(() => HelperFactory.CreateObject<IJsonHelper>("Nowhere.Helper")).Message);
        // This type exists and can be created but does not implement IJsonHelper, a different
        // failure from the unknown name above; the message must still name it.
        Assert.Contains(nameof(TestVersionHelper),
            Assert.Throws<FrameworkException>(() => HelperFactory.CreateObject<IJsonHelper>(typeof(TestVersionHelper).FullName!)).Message);
    }

    [Fact]
    public void TheLinkedListReusesNodesAndSurvivesRemovalDuringAWalk()
    {
        var list = new ReusableLinkedList<string>();
        foreach (var s in new[] { "a", "b", "c", "d" }) list.AddLast(s);
        var visited = new List<string>();
        LinkedListNode<string>? next;
        for (var node = list.First; node is not null; node = next)
        {
            // Read before the body runs, so the walk does not depend on the current node staying
            // in the list.
            next = node.Next;
            visited.Add(node.Value);
            if (node.Value == "a" && next is not null)
            {
                // Removing the one after the cursor: the walk skips it, as a group update must.
                var victim = next;
                // The cursor moves past the victim before the removal. At "a" the victim is "b",
                // so next becomes "c"; a removed node no longer leads to the rest of the list.
                next = victim.Next;
                list.Remove(victim);
            }
        }
        Assert.Equal(new[] { "a", "c", "d" }, visited);
        // The node of "b" is kept for reuse, and adding "e" takes it, which brings the free count
        // back to 0.
        Assert.Equal(1, list.FreeNodeCount);
        list.AddLast("e");
        Assert.Equal(0, list.FreeNodeCount);
        Assert.Equal(new[] { "a", "c", "d", "e" }, list);
        Assert.True(list.Remove("c"));
        // Removing a value that is not in the list answers false and does not throw.
        Assert.False(list.Remove("zzz"));
    }
}
