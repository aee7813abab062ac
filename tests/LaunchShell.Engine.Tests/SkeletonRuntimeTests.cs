/*
 * Checks skeleton documents from JSON text to drawn quads. A document is parsed into bones, slots
 * and clips; a pose applies a clip at a given time and works out world positions; a playback
 * advances clips on numbered layers and raises an event at the end of a pass; a view joins these
 * inside the stage's frame loop. Most expected numbers come from one small two-bone figure, so
 * changing that text shifts results in several tests. The last tests cover a missing file, an
 * alternative key and the place named in errors.
 */
using System.Numerics;
using System.Text;

namespace LaunchShell.Engine.Tests;

/// <summary>Skeleton documents, poses, clips on layers and the view that plays them.</summary>
public sealed class SkeletonRuntimeTests : IDisposable
{
    /// <summary>
    /// A key is a time followed by its values. Clip values are applied on top of the setup pose:
    /// the arm is set up at 90 degrees, so the key -90 at 1 s brings it to 0. The "blink" clip
    /// gives no duration and gets 0.5 from its last key. The image path is replaced in the view
    /// test and the word "clips" in the alternative-key test, so both must stay findable by a plain
    /// text replacement.
    /// </summary>
    private const string Arm = """
        {
          "bones": [
            { "name": "root", "position": [10, 0] },
            { "name": "arm", "parent": "root", "position": [0, 20], "rotation": 90 }
          ],
          "slots": [ { "name": "arm", "bone": "arm", "image": "Assets/Arm.png", "size": [4, 10], "offset": [0, 5] } ],
          "clips": [
            { "name": "swing", "duration": 2, "timelines": [
              { "bone": "arm", "rotation": [[0, 0], [1, -90], [2, 0]] },
              { "bone": "root", "translation": [[0, 0, 0], [2, 0, 40]], "scale": [[0, 1, 1], [2, 3, 1]] }
            ] },
            { "name": "blink", "timelines": [ { "bone": "root", "rotation": [[0, 0], [0.5, 10]] } ] }
          ]
        }
        """;

    /// <summary>
    /// Each frame advances the clock by 0.25 s, a step that float holds exactly, so sums such as 8
    /// frames = 2 s meet the end of a clip without rounding error.
    /// </summary>
    private readonly Stage m_Stage = new(new ManualClock(0.25));
    private readonly string m_Root = Directory.CreateTempSubdirectory("launchshell-skeleton-").FullName;

    public SkeletonRuntimeTests() => m_Stage.Assets.Root = m_Root;

    public void Dispose()
    {
        m_Stage.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// The name is used as the file in error messages, and the test for malformed documents looks
    /// for it there.
    /// </summary>
    private static SkeletonDocument Parse(string json) => SkeletonDocument.Parse(Encoding.UTF8.GetBytes(json), "Test.skeleton.json");

    [Fact]
    public void APoseFollowsTheKeysAndChildrenFollowTheirParents()
    {
        var document = Parse(Arm);
        // The parent is stored as an index into the bone list, with -1 for a bone that has none.
        Assert.Equal(new[] { -1, 0 }, document.Bones.Select(b => b.ParentIndex));
        Assert.Equal(0.5f, document.FindClip("blink")!.Duration); // the last key when no duration is given
        // A new pose already stands in the setup pose: the quads are read below before anything
        // has been applied.
        var pose = new SkeletonPose(document);

        // Setup pose: the arm bone at (10, 20) turned a quarter anticlockwise, so its image's centre (0, 5) lands at (5, 20).
        var setup = Assert.Single(pose.Quads(_ => Vector2.Zero));
        Assert.Equal(new Vector2(5, 20), Round(setup.Center));
        Assert.Equal(90f, setup.Rotation, 3);
        // The callback returns zero and the quad is still 4 by 10, so a size written on the slot
        // is used as it stands.
        Assert.Equal(new Vector2(4, 10), Round(setup.Size));

        // The order matters. The reset clears what was there, Apply changes the bones' local
        // values, and UpdateWorld carries them from parent to child; without the last step the
        // quads would not reflect the clip.
        pose.SetToSetupPose();
        pose.Apply(document.FindClip("swing")!, 1f);
        pose.UpdateWorld();
        // Half way: the arm is back to 0 degrees, the root moved up by 20 and is twice as wide.
        var mid = Assert.Single(pose.Quads(_ => Vector2.Zero));
        Assert.Equal(0f, mid.Rotation, 3);
        // Upwards, 45 is 20 from the root's translation, 20 from the arm's position and 5 from the
        // slot's offset. The root's scale of 2 (half way from 1 to 3) leaves x at 10, because the
        // arm sits at x 0 within the root.
        Assert.Equal(new Vector2(10, 45), Round(mid.Center));
        // The root's scale widens the child's image from 4 to 8, and its height keeps the factor
        // 1.
        Assert.Equal(new Vector2(8, 10), Round(mid.Size));
    }

    /// <summary>
    /// Two layers run side by side from one playback, and the log shows layer, clip and running
    /// count, so both the order and the number of completions are checked.
    /// </summary>
    [Fact]
    public void ALoopingLayerCompletesAtTheEndOfEachPassAndASinglePlayOnce()
    {
        var document = Parse(Arm);
        var playback = new SkeletonPlayback();
        var done = new List<string>();
        playback.Complete += l => done.Add($"{l.Index}:{l.Clip.Name}:{l.CompletedCount}");
        playback.Play(0, document.FindClip("swing")!, loop: true);
        playback.Play(1, document.FindClip("blink")!, loop: false);

        // Seven steps make 1.75 s, past the end of "blink" at 0.5 s but short of the 2 s of
        // "swing".
        for (int i = 0; i < 7; i++) playback.Update(0.25f);
        Assert.Equal(new[] { "1:blink:1" }, done);
        playback.Update(0.25f); // 2 s
        playback.Update(3f);    // 5 s: one frame long enough for the next pass too
        Assert.Equal(new[] { "1:blink:1", "0:swing:1", "0:swing:2" }, done);
        // At 5 s two full passes of 2 s are over, which leaves 1 s within the third.
        Assert.Equal(1f, playback.GetLayer(0)!.ClipTime, 3);
        // A clip that does not loop stays on its layer, held at its last moment, and does not
        // complete a second time.
        Assert.Equal(0.5f, playback.GetLayer(1)!.ClipTime, 3);
    }

    /// <summary>
    /// Covers the whole path from files on disk through the view to its events, driven by frames
    /// alone.
    /// </summary>
    [Fact]
    public void AViewPlaysItsClipFromCreationAndReportsEachLoop()
    {
        // The image is written directly into the asset root, so the path in the document is
        // shortened to match.
        File.WriteAllText(Path.Combine(m_Root, "Figure.skeleton.json"), Arm.Replace("Assets/Arm.png", "Arm.png"));
        File.WriteAllBytes(Path.Combine(m_Root, "Arm.png"), Png.Encode(4, 10, (_, _) => (10, 200, 30, 255)));
        // Between BeginBuild and EndBuild the creation steps are held back. This lets the path,
        // clip and loop flag be set before the view loads its document.
        m_Stage.BeginBuild();
        var obj = new SceneObject(m_Stage, "Skeleton", true);
        var view = obj.AddBehaviour<SkeletonView>();
        view.DocumentPath = "Figure.skeleton.json";
        view.ClipName = "swing";
        view.Loop = true;
        m_Stage.EndBuild(obj);
        var completed = new List<long>();
        view.Playback.Complete += _ => completed.Add(m_Stage.Time.FrameCount);
        var named = new List<string>();
        view.AnimationCompleted += named.Add;

        // One frame more than two passes need, so an event raised a frame late would be caught as
        // 9 or 17 in the list.
        m_Stage.RunFrames(17);

        Assert.NotNull(view.SlotImage(0));
        Assert.Equal((4, 10), (view.SlotImage(0)!.Width, view.SlotImage(0)!.Height));
        // It advances from its first frame on: 2 s at 0.25 s a frame end in frames 8 and 16.
        Assert.Equal(new long[] { 8, 16 }, completed);
        Assert.Equal(new[] { "swing", "swing" }, named);
        Assert.Single(view.Quads());
        Assert.True(view.IsPlaying);
    }

    [Fact]
    public void AViewWithoutItsDocumentWarnsAndDrawsNothing()
    {
        // The log sink is static and shared by the whole process, so the former one is kept and
        // put back in the finally block even if an assertion fails.
        var lines = new List<string>();
        var previous = EngineLog.Sink;
        EngineLog.Sink = (_, text) => lines.Add(text);
        try
        {
            var view = new SceneObject(m_Stage, "Skeleton", true).AddBehaviour<SkeletonView>();
            view.DocumentPath = "Missing.skeleton.json";
            // The first view is added outside a build, so its creation step has already run when
            // its path is set. This second one gets its path inside a build, before any step, and
            // the assertions on quads and playing are made on it.
            m_Stage.BeginBuild();
            var late = new SceneObject(m_Stage, "Late", true);
            var lateView = late.AddBehaviour<SkeletonView>();
            lateView.DocumentPath = "Missing.skeleton.json";
            m_Stage.EndBuild(late);
            m_Stage.RunFrames(2);

            Assert.Empty(lateView.Quads());
            Assert.False(lateView.IsPlaying);
            Assert.Contains(lines, l => l.Contains("cannot read its skeleton") && l.Contains("Missing.skeleton.json"));
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }

    /// <summary>
    /// The key "animations" is read as another name for "clips". A document with both is refused as
    /// a duplicate, as a row below shows.
    /// </summary>
    [Fact]
    public void ADocumentWrittenWithTheOlderAnimationsKeyStillReads()
    {
        var document = Parse(Arm.Replace("\"clips\"", "\"animations\""));
        Assert.Equal(new[] { "swing", "blink" }, document.Clips.Select(c => c.Name));
    }

    /// <summary>
    /// The columns are the document, the JSON path and a fragment of the message. Some rules seen
    /// here: a parent must be listed before its child, even if it exists further down; key times
    /// may not go back, so 0.5 after 1 is reported at the second key, index 1; a key at 2 s in a
    /// clip of 1 s is reported at the duration.
    /// </summary>
    [Theory]
    [InlineData("""{ "slots": [] }""", "$", "no \"bones\"")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "$.bones[0].parent", "not listed before")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "$.bones[1].name", "given twice")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x", "image": "i.png" } ] }""", "$.slots[0].bone", "does not exist")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": [ { "name": "m", "timelines": [ { "bone": "a", "rotation": [[1, 0], [0.5, 1]] } ] } ] }""", "$.clips[0].timelines[0].rotation[1]", "time order")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": [ { "name": "m", "duration": 1, "timelines": [ { "bone": "a", "scale": [[2, 1, 1]] } ] } ] }""", "$.clips[0].duration", "after its duration")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": [ { "name": "m", "timelines": [ { "bone": "a", "translation": [[0, 1]] } ] } ] }""", "$.clips[0].timelines[0].translation[0]", "array of 3 numbers")]
    [InlineData("""{ "bones": [ { "name": "a", "spin": 3 } ] }""", "$.bones[0].spin", "unknown key")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "clips": [], "animations": [] }""", "$.animations", "given twice")]
    [InlineData("""{ "bones": [ """, "$", "not valid JSON")]
    public void AMalformedDocumentNamesTheFileAndThePlace(string json, string jsonPath, string fragment)
    {
        var e = Assert.Throws<SceneDocumentException>(() => Parse(json));
        Assert.Contains("Test.skeleton.json", e.Message);
        // For the root path "$" this check is left out, and the file name and fragment carry the
        // test.
        if (jsonPath != "$") Assert.Contains(jsonPath, e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Rotation goes through float sine and cosine, which leaves tiny remainders. Rounding to three
    /// decimals makes exact vector comparison possible.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
