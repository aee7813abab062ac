/*
 * Reads a JSON skeleton into bones, slots and clips whose cross-references have been turned from
 * names into list indexes. Parse is the way in: it gathers the top-level lists, then reads the
 * bones before the slots and clips, since both of those look up bones by name. Each reader first
 * collects an item's keys, which may stand in any order, and only then checks and adds it. The
 * checks made here are what later code leans on: SkeletonPose walks the bones in list order and
 * samples the timelines, and SkeletonPlayback divides by a clip's duration.
 */
using System.Numerics;
using System.Text.Json;

namespace LaunchShell.Engine;

/// <summary>A bone as set up: its parent (-1 for a root) and its transform relative to the parent.</summary>
public sealed record SkeletonBone(string Name, int ParentIndex, Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>A slot: an image fixed to a bone, drawn in slot order (first is furthest back).</summary>
/// <param name="Size">Size in skeleton units; zero takes the image's pixel size.</param>
public sealed record SkeletonSlot(string Name, int BoneIndex, string ImagePath, Vector2 Size, Vector2 Offset, float Rotation, Color Color);

/// <summary>What a bone timeline changes: rotation adds degrees, translation adds units, scale multiplies.</summary>
public enum SkeletonTimelineKind { Rotation, Translation, Scale }

/// <summary>Keyframes of one bone property; each key is its time then one value (rotation) or two (x, y).</summary>
public sealed record SkeletonTimeline(int BoneIndex, SkeletonTimelineKind Kind, IReadOnlyList<float> Times, IReadOnlyList<Vector2> Values)
{
    /// <summary>The value at a time: linear between keys, held before the first and after the last.</summary>
    public Vector2 Sample(float time)
    {
        // Needs at least one key, which ReadKeys ensures. With a single key, this test or the one
        // on the last key returns, so the search below runs only with two keys or more.
        if (time <= Times[0]) return Values[0];
        int last = Times.Count - 1;
        if (time >= Times[last]) return Values[last];
        // Stops at the first key not before the time. It cannot run off the end, because the last
        // key is known to be later than the time.
        int i = 1;
        while (Times[i] < time) i++;
        // With keys at 0, 1 and 3 s and a time of 2 s, i is 2, the span is 2 and t is 0.5, halfway
        // between the second and third values. Two inner keys sharing a time make a jump: at that
        // very time the earlier one's value is returned, and just after it blending starts from
        // the later one.
        float span = Times[i] - Times[i - 1];
        float t = span > 0 ? (time - Times[i - 1]) / span : 1f;
        return Vector2.Lerp(Values[i - 1], Values[i], t);
    }
}

/// <summary>A named clip: its length in seconds and its bone timelines.</summary>
public sealed record SkeletonClip(string Name, float Duration, IReadOnlyList<SkeletonTimeline> Timelines);

/// <summary>
/// A skeleton document: bones with parents, slots with images, clips with rotation, translation and scale
/// keyframes. Skeleton units have their origin at the view's centre and Y up; rotations are degrees, anticlockwise.
/// </summary>
public sealed class SkeletonDocument
{
    /// <summary>
    /// Private, so that a document only comes out of Parse, after its indexes and durations have
    /// been checked.
    /// </summary>
    private SkeletonDocument(IReadOnlyList<SkeletonBone> bones, IReadOnlyList<SkeletonSlot> slots, IReadOnlyList<SkeletonClip> clips)
    {
        Bones = bones;
        Slots = slots;
        Clips = clips;
    }

    /// <summary>
    /// A parent stands before its children. SkeletonPose.UpdateWorld depends on this, as it
    /// multiplies by the parent's world matrix from the same pass.
    /// </summary>
    public IReadOnlyList<SkeletonBone> Bones { get; }
    /// <summary>
    /// Kept in file order, which is the draw order; SkeletonQuad.SlotIndex points into this list.
    /// </summary>
    public IReadOnlyList<SkeletonSlot> Slots { get; }
    /// <summary>
    /// Names are unique and durations are above zero.
    /// </summary>
    public IReadOnlyList<SkeletonClip> Clips { get; }

    /// <summary>
    /// The match is exact, including case; null when no clip has the name.
    /// </summary>
    public SkeletonClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Reads a skeleton document.</summary>
    /// <exception cref="SceneDocumentException">Malformed: the message names the file and the JSON path.</exception>
    public static SkeletonDocument Parse(byte[] utf8, string source)
    {
        var root = DocumentJson.Parse(utf8, source);
        var place = DocumentPlace.Root(source);
        JsonElement? bones = null, slots = null, clips = null;
        // These start at the root only so that they are assigned; each is used only once its list
        // has been found, and by then it holds that list's own place for error messages.
        DocumentPlace bonesAt = place, slotsAt = place, clipsAt = place;
        // Only collects the lists. The file may put slots or clips ahead of the bones, so reading
        // them has to wait until this loop is over.
        foreach (var (key, value, at) in place.Properties(root))
        {
            switch (key)
            {
                case "bones": bones = value; bonesAt = at; break;
                case "slots": slots = value; slotsAt = at; break;
                // "animations" is the older name of the list; documents written with it still read.
                case "clips" or "animations":
                    if (clips is not null) throw at.Fail("the clips are given twice (\"clips\" and \"animations\" are the same list)");
                    clips = value; clipsAt = at;
                    break;
                default: throw at.Fail($"unknown key '{key}' (a skeleton has bones, slots and clips)");
            }
        }
        if (bones is null) throw place.Fail("the skeleton has no \"bones\"");
        var boneList = ReadBones(bones.Value, bonesAt);
        // Slots and clips are optional and become empty lists when absent; bones are required.
        var slotList = slots is { } s ? ReadSlots(s, slotsAt, boneList) : new List<SkeletonSlot>();
        var clipList = clips is { } c ? ReadClips(c, clipsAt, boneList) : new List<SkeletonClip>();
        return new SkeletonDocument(boneList, slotList, clipList);
    }

    private static List<SkeletonBone> ReadBones(JsonElement array, DocumentPlace place)
    {
        var list = new List<SkeletonBone>();
        int i = 0;
        foreach (var item in Items(array, place))
        {
            var at = place.Index(i++);
            // Keys left out keep these defaults, so a bone with only a name is an unrotated,
            // unscaled root at the origin.
            string? name = null, parent = null;
            Vector2 position = Vector2.Zero, scale = Vector2.One;
            float rotation = 0;
            foreach (var (key, value, p) in at.Properties(item))
            {
                switch (key)
                {
                    case "name": name = DocumentJson.RequireString(value, p); break;
                    case "parent": parent = DocumentJson.RequireString(value, p); break;
                    case "position": position = DocumentJson.RequireVector2(value, p); break;
                    case "rotation": rotation = DocumentJson.RequireFloat(value, p); break;
                    case "scale": scale = DocumentJson.RequireVector2(value, p); break;
                    default: throw p.Fail($"unknown key '{key}' (a bone has name, parent, position, rotation and scale)");
                }
            }
            name = RequireName(name, at, "bone");
            // Parents, slots and timelines refer to bones by name, so a repeated name would be
            // ambiguous.
            if (list.Any(b => b.Name == name)) throw at.Key("name").Fail($"bone '{name}' is given twice");
            // Stays -1 when no parent is given, and more than one bone may be such a root. For
            // "hip" followed by "leg" with parent "hip", the indexes are -1 and 0.
            int parentIndex = -1;
            if (parent is not null)
            {
                // Parents come first, so a pose is computed in one pass and no cycle can form.
                parentIndex = list.FindIndex(b => b.Name == parent);
                // A bone naming itself as parent fails here too, since it is not in the list yet.
                if (parentIndex < 0) throw at.Key("parent").Fail($"parent bone '{parent}' is not listed before '{name}'");
            }
            list.Add(new SkeletonBone(name, parentIndex, position, rotation, scale));
        }
        if (list.Count == 0) throw place.Fail("the skeleton has no bones");
        return list;
    }

    private static List<SkeletonSlot> ReadSlots(JsonElement array, DocumentPlace place, List<SkeletonBone> bones)
    {
        var list = new List<SkeletonSlot>();
        int i = 0;
        foreach (var item in Items(array, place))
        {
            var at = place.Index(i++);
            string? name = null, bone = null, image = null;
            // A size of (0, 0) means none was set, and SkeletonPose.Quads then asks its caller for
            // the image's size. A size with just one zero, such as (0, 50), is used as it stands.
            Vector2 size = Vector2.Zero, offset = Vector2.Zero;
            float rotation = 0;
            var color = Color.White;
            foreach (var (key, value, p) in at.Properties(item))
            {
                switch (key)
                {
                    case "name": name = DocumentJson.RequireString(value, p); break;
                    case "bone": bone = DocumentJson.RequireString(value, p); break;
                    case "image": image = DocumentJson.RequireString(value, p); break;
                    case "size": size = DocumentJson.RequireVector2(value, p); break;
                    case "offset": offset = DocumentJson.RequireVector2(value, p); break;
                    case "rotation": rotation = DocumentJson.RequireFloat(value, p); break;
                    case "color":
                        var c = DocumentJson.RequireVector(value, p, 3, 4, 1f);
                        color = new Color(c.X, c.Y, c.Z, c.W);
                        break;
                    default: throw p.Fail($"unknown key '{key}' (a slot has name, bone, image, size, offset, rotation and color)");
                }
            }
            name = RequireName(name, at, "slot");
            if (bone is null) throw at.Fail($"slot '{name}' names no bone");
            int boneIndex = bones.FindIndex(b => b.Name == bone);
            if (boneIndex < 0) throw at.Key("bone").Fail($"bone '{bone}' does not exist");
            if (string.IsNullOrEmpty(image)) throw at.Fail($"slot '{name}' has no image");
            if (size.X < 0 || size.Y < 0) throw at.Key("size").Fail("a size cannot be negative");
            list.Add(new SkeletonSlot(name, boneIndex, image, size, offset, rotation, color));
        }
        return list;
    }

    private static List<SkeletonClip> ReadClips(JsonElement array, DocumentPlace place, List<SkeletonBone> bones)
    {
        var list = new List<SkeletonClip>();
        int i = 0;
        foreach (var item in Items(array, place))
        {
            var at = place.Index(i++);
            string? name = null;
            // Null tells a missing duration, which is worked out from the keys, from a written 0,
            // which is refused.
            float? duration = null;
            var timelines = new List<SkeletonTimeline>();
            foreach (var (key, value, p) in at.Properties(item))
            {
                switch (key)
                {
                    case "name": name = DocumentJson.RequireString(value, p); break;
                    case "duration": duration = DocumentJson.RequireFloat(value, p); break;
                    case "timelines":
                        int t = 0;
                        // One entry can add several timelines, one for each property it animates.
                        foreach (var timeline in Items(value, p)) ReadTimelines(timeline, p.Index(t++), bones, timelines);
                        break;
                    default: throw p.Fail($"unknown key '{key}' (a clip has name, duration and timelines)");
                }
            }
            name = RequireName(name, at, "clip");
            if (list.Any(a => a.Name == name)) throw at.Key("name").Fail($"clip '{name}' is given twice");
            // Each timeline has at least one key and its keys are in time order, so its last key
            // is its latest.
            float lastKey = timelines.Count == 0 ? 0 : timelines.Max(tl => tl.Times[^1]);
            // With timelines ending at 1.5 and 2 s and no duration, the clip lasts 2 s. A duration
            // of 3 would hold the final values for one more second.
            float length = duration ?? lastKey;
            // SkeletonPlayback divides by the duration to count passes and takes a remainder by it
            // when looping, so it must be above zero.
            if (length <= 0) throw at.Fail($"clip '{name}' has no length: give a positive \"duration\" or keys after time 0");
            // Playback keeps the clip time within the duration, so a later key would not be
            // reached.
            if (lastKey > length) throw at.Key("duration").Fail($"clip '{name}' has keys at {lastKey} s, after its duration of {length} s");
            list.Add(new SkeletonClip(name, length, timelines));
        }
        return list;
    }

    private static void ReadTimelines(JsonElement item, DocumentPlace at, List<SkeletonBone> bones, List<SkeletonTimeline> into)
    {
        string? bone = null;
        // Held back until the loop ends, because "bone" may come after the keyframes; each list
        // keeps its place for error messages.
        var keys = new List<(SkeletonTimelineKind Kind, JsonElement Keys, DocumentPlace At)>();
        foreach (var (key, value, p) in at.Properties(item))
        {
            switch (key)
            {
                case "bone": bone = DocumentJson.RequireString(value, p); break;
                case "rotation": keys.Add((SkeletonTimelineKind.Rotation, value, p)); break;
                case "translation": keys.Add((SkeletonTimelineKind.Translation, value, p)); break;
                case "scale": keys.Add((SkeletonTimelineKind.Scale, value, p)); break;
                default: throw p.Fail($"unknown key '{key}' (a timeline has bone, rotation, translation and scale)");
            }
        }
        if (bone is null) throw at.Fail("the timeline names no bone");
        int boneIndex = bones.FindIndex(b => b.Name == bone);
        if (boneIndex < 0) throw at.Key("bone").Fail($"bone '{bone}' does not exist");
        // An entry with rotation and scale adds two timelines for the same bone. Their order in
        // the clip matters: SkeletonPose.Apply sets each property from the setup pose rather than
        // adding up, so of two timelines for the same bone and property the later one wins.
        foreach (var (kind, array, p) in keys) into.Add(ReadKeys(boneIndex, kind, array, p));
    }

    private static SkeletonTimeline ReadKeys(int boneIndex, SkeletonTimelineKind kind, JsonElement array, DocumentPlace place)
    {
        // Numbers in a key: the time and an angle for rotation, or the time, x and y for the other
        // kinds.
        int width = kind == SkeletonTimelineKind.Rotation ? 2 : 3;
        var times = new List<float>();
        var values = new List<Vector2>();
        int i = 0;
        foreach (var key in Items(array, place))
        {
            var at = place.Index(i++);
            var v = DocumentJson.RequireVector(key, at, width, width);
            if (v.X < 0) throw at.Fail("a key cannot come before time 0");
            // Equal times are allowed and give a jump; only a step backwards is refused, since
            // Sample searches forwards.
            if (times.Count > 0 && v.X < times[^1]) throw at.Fail($"keys must be in time order; {v.X} s comes after {times[^1]} s");
            times.Add(v.X);
            // An angle goes into X with Y left at 0, and SkeletonPose.Apply reads only X for
            // rotation. The key [0.5, 90] becomes time 0.5 and value (90, 0).
            values.Add(kind == SkeletonTimelineKind.Rotation ? new Vector2(v.Y, 0) : new Vector2(v.Y, v.Z));
        }
        // Sample and the clip length both read a first or last key without checking that there is
        // one.
        if (times.Count == 0) throw place.Fail("a timeline needs at least one key");
        return new SkeletonTimeline(boneIndex, kind, times, values);
    }

    /// <summary>
    /// The kind is checked before any enumeration starts, so a wrong type is reported with its
    /// place in the document.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement e, DocumentPlace place)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw place.Fail($"expected an array, found {DocumentPlace.Describe(e)}");

    /// <summary>
    /// An empty name is refused just like a missing one; the last argument only words the message.
    /// </summary>
    private static string RequireName(string? name, DocumentPlace at, string what)
        => string.IsNullOrEmpty(name) ? throw at.Fail($"every {what} needs a \"name\"") : name;
}
