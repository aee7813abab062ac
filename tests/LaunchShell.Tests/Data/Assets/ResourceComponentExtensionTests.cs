/*
 * Tests the task-returning load methods of ResourceComponentExtension against the stage and temp
 * folder set up by AssetTaskFixture. A load only progresses while frames are stepped, which Await
 * and Failure do until the task completes. Decoder.Swaps makes a chosen file decode to something
 * else, and Decoder.Decoded shows which loads reached decoding. HasAsset tells whether a failed
 * load was given back: OnDisk means nobody holds the asset any more, Loaded means somebody still
 * does.
 */
using LaunchShell.Data.Assets;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Tests.Data.Assets;

/// <summary>Asset loads as tasks: results, the failure messages, batches, failures while starting, and where continuations run.</summary>
public sealed class ResourceComponentExtensionTests : AssetTaskFixture
{
    private const string A = "Assets/Texts/A.txt";
    private const string B = "Assets/Texts/B.txt";
    private const string C = "Assets/Texts/C.txt";
    /// <summary>
    /// Unlike the other three, this file is not written by the constructor, so loading it fails.
    /// </summary>
    private const string Missing = "Assets/Texts/Missing.txt";

    /// <summary>
    /// The base constructor has already created the folder and the component, so the files can be
    /// written here; they are not read before a test asks for them.
    /// </summary>
    public ResourceComponentExtensionTests()
    {
        WriteAsset(A, "alpha");
        WriteAsset(B, "beta");
        WriteAsset(C, "gamma");
    }

    [Fact]
    public void EveryFormLoadsTheAsset()
    {
        // All four loads of the same asset are started before the first is awaited, so they also
        // have to work side by side.
        var tasks = new Task<EngineObject>[]
        {
            Resource.LoadAssetAsync(A),
            Resource.LoadAssetAsync(A, typeof(TextAsset)),
            Resource.LoadAssetAsync(A, 5),
            Resource.LoadAssetAsync(A, typeof(TextAsset), 5),
        };
        foreach (var task in tasks) Assert.Equal("alpha", Assert.IsType<TextAsset>(Await(task)).Text);
        Assert.Equal("beta", Await(Resource.LoadAssetAsync<TextAsset>(B)).Text);
        Assert.Equal("gamma", Await(Resource.LoadAssetAsync<TextAsset>(C, 3)).Text);
    }

    /// <summary>
    /// The callbacks are called directly, as they would be at the end of a load, so no frames are
    /// needed. The untyped form finds its task source in the user data, while TypedAssetLoad owns
    /// its source and gets null there. The last two calls pass user data of another type, and the
    /// check is simply that they do not throw.
    /// </summary>
    [Fact]
    public void ANullAssetFailsWithTheNameAndNotExist()
    {
        var source = new TaskCompletionSource<EngineObject>();
        ResourceComponentExtension.LoadAssetSuccessComplete(A, null, 0f, source);
        Assert.Equal(A + " not exist!", Assert.IsType<FrameworkException>(source.Task.Exception!.InnerException).Message);

        var typed = new TypedAssetLoad<TextAsset>();
        typed.OnSuccess(B, null, 0f, null);
        Assert.Equal(B + " not exist!", Assert.IsType<FrameworkException>(typed.loadAssetTcs.Task.Exception!.InnerException).Message);

        // Another user's data is left alone.
        ResourceComponentExtension.LoadAssetSuccessComplete(A, null, 0f, new TaskCompletionSource<object>());
        ResourceComponentExtension.LoadAssetFailureCallback(A, AssetLoadStatus.NotExist, "x", "not a source");
    }

    [Fact]
    public void AnAssetOfTheWrongTypeFailsNamingBothTypes()
    {
        // A string is no engine object, so even the untyped load refuses it. OddAsset is an engine
        // object but no TextAsset, so it takes the typed load to refuse that one.
        Decoder.Swaps[A] = () => "just a string";
        Decoder.Swaps[B] = () => new OddAsset();

        var untyped = Failure(Resource.LoadAssetAsync(A));
        Assert.Equal($"{A} is type of System.String, is not type of LaunchShell.Engine.EngineObject", Assert.IsType<FrameworkException>(untyped).Message);

        var typed = Failure(Resource.LoadAssetAsync<TextAsset>(B));
        Assert.Equal($"{B} is type of {typeof(OddAsset).FullName}, is not type of LaunchShell.Engine.TextAsset",
            Assert.IsType<FrameworkException>(typed).Message);
    }

    [Fact]
    public void AnAssetOfTheWrongTypeIsGivenBackBeforeItsTaskFails()
    {
        Decoder.Swaps[A] = () => "just a string";
        Decoder.Swaps[B] = () => new OddAsset();

        Failure(Resource.LoadAssetAsync(A));
        Failure(Resource.LoadAssetAsync<TextAsset>(B));
        // C loads correctly here, but its batch fails because of B, so C has to be given back as
        // well.
        Failure(Resource.LoadAssetsAsync<TextAsset>(new[] { C, B }));

        // Nobody else holds them: the caller only ever sees the failure.
        foreach (var name in new[] { A, B, C }) Assert.Equal(AssetAvailability.OnDisk, Resource.HasAsset(name));
    }

    [Fact]
    public void AFrameworkFailureCarriesItsMessageUnchanged()
    {
        Assert.Equal($"Asset '{Missing}' is not exist.", Assert.IsType<FrameworkException>(Failure(Resource.LoadAssetAsync(Missing))).Message);
        Assert.Equal($"Asset '{Missing}' is not exist.", Assert.IsType<FrameworkException>(Failure(Resource.LoadAssetAsync<TextAsset>(Missing))).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Textures/A.png")]
    [InlineData("Assets/../A.txt")]
    public void ANameTheComponentRefusesFailsTheTaskInsteadOfLeavingItWaiting(string name)
    {
        var message = $"Asset name '{name}' is invalid.";
        Assert.Equal(message, Failure(Resource.LoadAssetAsync(name)).Message);
        Assert.Equal(message, Failure(Resource.LoadAssetAsync<TextAsset>(name)).Message);
        // The valid A in front does not help: the batch fails with the message of the refused
        // name.
        Assert.Equal(message, Failure(Resource.LoadAssetsAsync(new[] { A, name })).Message);
        Assert.Equal(3, Log.Find(LogLevel.Error, message).Length); // the component's own line, once per request
    }

    [Fact]
    public void ABatchOfNoArrayIsNullAndOfNoNamesIsEmpty()
    {
        Assert.Null(Await(Resource.LoadAssetsAsync(null!)));
        Assert.Null(Await(Resource.LoadAssetsAsync<TextAsset>(null!)));
        Assert.Empty(Await(Resource.LoadAssetsAsync(Array.Empty<string>()))!);
        Assert.Empty(Await(Resource.LoadAssetsAsync<TextAsset>(Array.Empty<string>()))!);
        Stage.RunFrames(3);
        // Frames have run since, so an empty list shows that no load was started behind the
        // finished tasks.
        Assert.Empty(Decoder.Decoded);
    }

    /// <summary>
    /// Results follow the order of the names, not the order of completion. A repeated name is not
    /// merged: C stands at index 0 and 2, is decoded twice and fills both places.
    /// </summary>
    [Fact]
    public void ABatchHoldsTheAssetsInTheNamesOrderAndAsksTwiceForANameGivenTwice()
    {
        var assets = Await(Resource.LoadAssetsAsync<TextAsset>(new[] { C, A, C }))!;
        Assert.Equal(new[] { "gamma", "alpha", "gamma" }, assets.Select(a => a.Text));
        Assert.Equal(2, Decoder.Decoded.Count(n => n == C));

        var untyped = Await(Resource.LoadAssetsAsync(new[] { B, A }))!;
        Assert.Equal(new[] { "beta", "alpha" }, untyped.Select(a => ((TextAsset)a).Text));
    }

    /// <summary>
    /// The first array holds the indexes that are made to fail, the number is the index whose error
    /// is expected. For { 2, 0 } that is 0: the position in the batch decides, not the order of the
    /// array.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, 1)]
    [InlineData(new[] { 2, 0 }, 0)]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 0, 1, 2 }, 0)]
    public void AFailedBatchFailsWithTheLowestIndexOnceAllHaveCompletedAndUnloadsWhatLoaded(int[] failing, int expected)
    {
        var names = new[] { A, B, C };
        foreach (int i in failing) Decoder.Swaps[names[i]] = () => new OddAsset();

        var typed = Resource.LoadAssetsAsync<TextAsset>(names);
        var e = Failure(typed);
        Assert.StartsWith(names[expected] + " is type of ", e.Message);
        // Each name was decoded once, so the batch did not stop at its first failure.
        Assert.Equal(names.Order(), Decoder.Decoded.Order()); // every load completed
        foreach (int i in Enumerable.Range(0, 3).Except(failing))
            Assert.Equal(AssetAvailability.OnDisk, Resource.HasAsset(names[i])); // loaded, then given back

        // The untyped batch would accept OddAsset as an engine object, so the same indexes now
        // decode to a number, which is reported as System.Int32.
        foreach (var name in names) Decoder.Swaps.Remove(name);
        foreach (int i in failing) Decoder.Swaps[names[i]] = () => 42;
        Assert.StartsWith(names[expected] + " is type of System.Int32", Failure(Resource.LoadAssetsAsync(names)).Message);
    }

    [Fact]
    public void AFailedBatchGivesBackAnAssetLoadedTwiceBothTimes()
    {
        // Together with the batch, A is loaded three times. The batch gives back its two, which
        // leaves this one, so the asset must stay alive and loaded.
        var held = Await(Resource.LoadAssetAsync<TextAsset>(A));
        var failed = Resource.LoadAssetsAsync<TextAsset>(new[] { A, A, Missing });
        Failure(failed);
        Assert.True(held.IsAlive); // the batch's two loads went back, not the one held here
        Assert.Equal(AssetAvailability.Loaded, Resource.HasAsset(A));
    }

    /// <summary>
    /// The typed single load throws from the call itself, before there is a task, so its caller has
    /// to expect a failure there and not only at the await. The other three forms always hand back
    /// a task, which then carries the same message.
    /// </summary>
    [Fact]
    public void WithoutAComponentTheUntypedFormsFailTheTaskAndTheTypedSingleLoadThrows()
    {
        const string message = "Resource component is invalid.";
        Assert.Equal(message, Failure(ResourceComponentExtension.LoadAssetAsync(null!, A)).Message);
        Assert.Equal(message, Failure(ResourceComponentExtension.LoadAssetsAsync(null!, new[] { A })).Message);
        Assert.Equal(message, Failure(ResourceComponentExtension.LoadAssetsAsync<TextAsset>(null!, new[] { A })).Message);
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => { _ = ResourceComponentExtension.LoadAssetAsync<TextAsset>(null!, A); }).Message);
    }

    /// <summary>
    /// Here the component exists but its request throws. The split is the same as without a
    /// component: the untyped load and the batch turn the exception into a failed task, the typed
    /// single load lets it through. IsType demands the exact type, so the exception must not be
    /// wrapped.
    /// </summary>
    [Fact]
    public void AFailureThrownByTheRequestKeepsItsTypeAndWhereItGoes()
    {
        var unattached = new ResourceComponent(); // never created on a stage: it has no resource manager
        const string message = "Resource manager is invalid.";
        Assert.Equal(message, Assert.IsType<FrameworkException>(Failure(unattached.LoadAssetAsync(A))).Message);
        Assert.Equal(message, Assert.Throws<FrameworkException>(() => { _ = unattached.LoadAssetAsync<TextAsset>(A); }).Message);
        Assert.Equal(message, Failure(unattached.LoadAssetsAsync<TextAsset>(new[] { A })).Message);
    }

    [Fact]
    public void ContinuationsRunOnTheMainThreadWhereverTheAwaitStarted()
    {
        var threads = new List<(string, bool)>();
        async Task Plain()
        {
            await Resource.LoadAssetAsync(A);
            threads.Add(("plain", Stage.IsMainThread));
        }
        async Task NoContext()
        {
            // ConfigureAwait(false) drops the captured context, so the return to the main thread
            // has to come from the way the load completes its task.
            await Resource.LoadAssetAsync<TextAsset>(B).ConfigureAwait(false);
            threads.Add(("no context", Stage.IsMainThread));
            await Resource.LoadAssetsAsync(new[] { A, C }).ConfigureAwait(false);
            threads.Add(("batch", Stage.IsMainThread));
        }

        var tasks = new List<Task>();
        // Posted work runs when the stage steps frames, so these two tasks join the list later.
        // That is why the wait below also checks for a count of three.
        Stage.MainThread.Post(() => tasks.Add(Plain()));
        Stage.MainThread.Post(() => tasks.Add(NoContext()));
        var previous = SynchronizationContext.Current;
        // With no current context, the await inside NoContextOutsideAFrame has none to capture.
        // The method runs up to that await during the call, so the previous context can be
        // restored straight afterwards.
        SynchronizationContext.SetSynchronizationContext(null);
        try { tasks.Add(NoContextOutsideAFrame()); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        Assert.True(Stage.RunUntil(() => tasks.Count == 3 && tasks.All(t => t.IsCompleted), maxFrames: 2000));
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        // Sorting by name makes the order of completion irrelevant. Three tasks leave four entries
        // because NoContext notes its thread twice.
        Assert.Equal(new[] { ("batch", true), ("no context", true), ("outside", true), ("plain", true) }, threads.Order());

        async Task NoContextOutsideAFrame()
        {
            await Resource.LoadAssetAsync(C);
            threads.Add(("outside", Stage.IsMainThread));
        }
    }
}
