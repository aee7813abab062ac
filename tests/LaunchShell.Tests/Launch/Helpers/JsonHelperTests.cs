/*
 * Runs the typed and the plain JSON helper through JsonText, the static utility that hands its
 * work to whichever helper is installed. Each test first calls Use, which creates a helper from
 * its type name, and Dispose clears it again. Theories given both names pin behaviour the two
 * share, while the plain helper's handling of text dictionaries and arrays is compared with
 * System.Text.Json. The last tests change Newtonsoft's process-wide defaults and must restore
 * them.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Utilities;
using LaunchShell.Launch;

namespace LaunchShell.Tests.Launch.Helpers;

/// <summary>Both JSON helpers, made from their type names the way the base component does, and used through the framework's JSON utility.</summary>
public sealed class JsonHelperTests : IDisposable
{
    public const string Typed = "LaunchShell.Launch.TypedJsonHelper";
    public const string Plain = "LaunchShell.Launch.PlainJsonHelper";

    /// <summary>
    /// The hash codes cover a negative number and int.MaxValue, so a reader that handles only
    /// unsigned or smaller values would fail on this document.
    /// </summary>
    private const string VersionDocument =
        """
        {
          "ForceUpdateGame": true,
          "LatestGameVersion": "1.2.0",
          "InternalGameVersion": 12,
          "InternalResourceVersion": 7,
          "UpdatePrefixUri": "http://127.0.0.1:8080/res/Android",
          "VersionListLength": 4096,
          "VersionListHashCode": -123456789,
          "VersionListCompressedLength": 1024,
          "VersionListCompressedHashCode": 2147483647
        }
        """;

    public void Dispose() => JsonText.Helper = null;

    /// <summary>
    /// Must run before any JsonText call in a test, since ToObject and ToJson work through the
    /// static Helper set here.
    /// </summary>
    private static void Use(string helperTypeName) => JsonText.Helper = HelperFactory.CreateObject<IJsonHelper>(helperTypeName);

    [Theory]
    [InlineData(Typed)]
    [InlineData(Plain)]
    public void VersionDocumentReadsIntoItsNineProperties(string helper)
    {
        Use(helper);

        var v = JsonText.ToObject<VersionInfo>(VersionDocument)!;

        Assert.True(v.ForceUpdateGame);
        Assert.Equal("1.2.0", v.LatestGameVersion);
        Assert.Equal((12, 7), (v.InternalGameVersion, v.InternalResourceVersion));
        Assert.Equal("http://127.0.0.1:8080/res/Android", v.UpdatePrefixUri);
        Assert.Equal((4096, -123456789, 1024, int.MaxValue),
            (v.VersionListLength, v.VersionListHashCode, v.VersionListCompressedLength, v.VersionListCompressedHashCode));
    }

    [Theory]
    [InlineData(Typed)]
    [InlineData(Plain)]
    public void VersionRecordWritesAndReadsBack(string helper)
    {
        Use(helper);
        var original = new VersionInfo
        {
            LatestGameVersion = "2.0.1", InternalGameVersion = 3, InternalResourceVersion = 9, UpdatePrefixUri = "http://127.0.0.1/r",
            VersionListLength = 10, VersionListHashCode = 11, VersionListCompressedLength = 12, VersionListCompressedHashCode = 13,
        };

        var json = JsonText.ToJson(original);
        var back = JsonText.ToObject<VersionInfo>(json)!;

        Assert.Contains("\"LatestGameVersion\":\"2.0.1\"", json);
        // Comparing the two texts checks the written properties together, without needing value
        // equality on VersionInfo. A number lost in reading, such as 13, would come back as 0 and
        // change the second text.
        Assert.Equal(JsonText.ToJson(back), json);
    }

    [Theory]
    [InlineData(Typed)]
    [InlineData(Plain)]
    public void ListAssetsAreArraysOfNames(string helper)
    {
        Use(helper);
        Assert.Equal(["mscorlib.dll", "System.dll"], JsonText.ToObject<string[]>("""["mscorlib.dll", "System.dll"]""")!);
        Assert.Empty(JsonText.ToObject<List<string>>("[]")!);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData(" { \"Game.Title\": \"Tiny \\\"quest\\\" \\u00e9\", \"Empty\": \"\", \"None\": null, \"Game.Title\": \"again\" } ")]
    [InlineData("{ \"日本\": \"語\", \"a\\nb\": \"c\" }")]
    public void PlainHelperReadsTextDictionariesAsTheSerializerDoes(string json)
    {
        Use(Plain);
        // The serializer's own result is the expectation, so no row needs a hand-written one.
        // ToList makes the order of the pairs count, and the "?." lets the "null" document compare
        // as null on both sides.
        var expected = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string?>>(json);
        var read = JsonText.ToObject<Dictionary<string, string?>>(json);
        Assert.Equal(expected?.ToList(), read?.ToList());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("[\"a.dll\", null, \"\", \"\\u0062.dll\"]")]
    public void PlainHelperReadsTextArraysAsTheSerializerDoes(string json)
    {
        Use(Plain);
        Assert.Equal(System.Text.Json.JsonSerializer.Deserialize<string[]>(json), JsonText.ToObject<string[]>(json));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{ \"a\": 1 }")]
    [InlineData("{ \"a\": true }")]
    [InlineData("{ \"a\": [\"b\"] }")]
    [InlineData("{ \"a\": { } }")]
    [InlineData("{ \"a\": \"b\", }")]
    [InlineData("{ \"a\": \"b\" } { }")]
    [InlineData("{ /* c */ \"a\": \"b\" }")]
    [InlineData("{ \"a\": \"b\"")]
    public void PlainHelperRefusesWhatTheSerializerRefusesForADictionary(string json)
    {
        Use(Plain);
        // This first confirms that the serializer really rejects the row; ThrowsAny also accepts
        // types derived from JsonException. The next check is stricter, because Throws accepts
        // FrameworkException itself and no derived type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string?>>(json));
        Assert.Throws<FrameworkException>(() => JsonText.ToObject<Dictionary<string, string?>>(json));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("[[\"a\"]]")]
    [InlineData("[\"a\",]")]
    [InlineData("[\"a\"] x")]
    [InlineData("[\"a\"")]
    public void PlainHelperRefusesWhatTheSerializerRefusesForAnArray(string json)
    {
        // The rows mirror those for dictionaries: "{}" is valid there but refused here. A number
        // such as 1 is not turned into text, and nothing may follow the closing bracket.
        Use(Plain);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<string[]>(json));
        Assert.Throws<FrameworkException>(() => JsonText.ToObject<string[]>(json));
    }

    [Theory]
    [InlineData(Typed, "{ \"ForceUpdateGame\": true, ")]
    [InlineData(Plain, "{ \"ForceUpdateGame\": true, ")]
    [InlineData(Typed, "{ \"InternalGameVersion\": \"twelve\" }")]
    [InlineData(Plain, "{ \"InternalGameVersion\": \"twelve\" }")]
    [InlineData(Typed, "[1, 2]")]
    [InlineData(Plain, "[1, 2]")]
    [InlineData(Plain, "")]
    public void MalformedOrMismatchedDocumentsFailThroughTheJsonUtility(string helper, string json)
    {
        // The rows cover a document that is cut off, a value of the wrong kind and a root of the
        // wrong kind. Callers see the same FrameworkException from either helper, so they need not
        // know which one is installed.
        Use(helper);
        Assert.Throws<FrameworkException>(() => JsonText.ToObject<VersionInfo>(json));
    }

    [Theory]
    [InlineData(Typed)]
    [InlineData(Plain)]
    public void LiteralNullReadsAsNothing(string helper)
    {
        Use(helper);
        // A literal "null" is a valid document, so the result is null and no exception is raised.
        // Callers have to check for it separately from malformed input.
        Assert.Null(JsonText.ToObject<VersionInfo>("null"));
    }

    [Fact]
    public void TypedHelperReadsIntoARunTimeType()
    {
        Use(Typed);
        var v = Assert.IsType<VersionInfo>(JsonText.ToObject(typeof(VersionInfo), VersionDocument));
        Assert.Equal("1.2.0", v.LatestGameVersion);
    }

    [Fact]
    public void PlainHelperRefusesARunTimeTypeEvenForAValidDocument()
    {
        // Held directly instead of being installed in JsonText, so the test sees the exception the
        // helper itself throws.
        IJsonHelper plain = HelperFactory.CreateObject<IJsonHelper>(Plain);

        var e = Assert.Throws<NotSupportedException>(() => plain.ToObject(typeof(VersionInfo), VersionDocument));

        Assert.Equal("ToObject(Type objectType, string json)", e.Message);
        // Reading the same document through the generic overload shows that the refusal above
        // concerns the run-time type overload and not the text.
        Assert.NotNull(plain.ToObject<VersionInfo>(VersionDocument));
    }

    [Fact]
    public void PlainHelperIsReachedOnlyThroughItsTypeName()
        => Assert.False(typeof(TypedJsonHelper).Assembly.GetType(Plain)!.IsPublic);

    [Fact]
    public void TheLibrarysGlobalDefaultsDoNotChangeHowTheTypedHelperReadsAndWrites()
    {
        Use(Typed);
        // DefaultSettings is static for the whole process, hence the restore in the finally block.
        // Each setting would show if the helper picked it up: the unknown key "Channel" would be
        // an error, keys would be written as "latestGameVersion", and the output would contain
        // line breaks.
        var previous = Newtonsoft.Json.JsonConvert.DefaultSettings;
        Newtonsoft.Json.JsonConvert.DefaultSettings = () => new Newtonsoft.Json.JsonSerializerSettings
        {
            MissingMemberHandling = Newtonsoft.Json.MissingMemberHandling.Error,
            ContractResolver = new Newtonsoft.Json.Serialization.CamelCasePropertyNamesContractResolver(),
            Formatting = Newtonsoft.Json.Formatting.Indented,
        };
        try
        {
            // A server may add keys of its own; they are no error.
            var v = JsonText.ToObject<VersionInfo>("""{ "LatestGameVersion": "1.2.0", "InternalResourceVersion": 7, "Channel": "beta" }""")!;

            Assert.Equal(("1.2.0", 7), (v.LatestGameVersion, v.InternalResourceVersion));
            Assert.StartsWith("{\"ForceUpdateGame\":false,\"LatestGameVersion\":\"1.2.0\",", JsonText.ToJson(v));
            Assert.Throws<FrameworkException>(() => JsonText.ToObject<VersionInfo>("""{ "InternalResourceVersion": 7 } trailing"""));
        }
        finally
        {
            Newtonsoft.Json.JsonConvert.DefaultSettings = previous;
        }
    }

    [Theory]
    [InlineData(Typed)]
    [InlineData(Plain)]
    public void DocumentsCannotChooseTheTypesThatGetCreated(string helper)
    {
        Use(helper);
        // Even with the library's global defaults asking for type names, a document's "$type" stays plain data.
        var previous = Newtonsoft.Json.JsonConvert.DefaultSettings;
        Newtonsoft.Json.JsonConvert.DefaultSettings = () => new Newtonsoft.Json.JsonSerializerSettings
        {
            TypeNameHandling = Newtonsoft.Json.TypeNameHandling.All,
        };
        try
        {
            // The name is VersionInfo's real assembly-qualified one, so a helper that honoured
            // "$type" could actually create the object. With "$$" only doubled braces interpolate,
            // and the single ones stay JSON.
            var json = $$"""{ "Payload": { "$type": "{{typeof(VersionInfo).AssemblyQualifiedName}}", "LatestGameVersion": "9" } }""";

            var record = JsonText.ToObject<OpenRecord>(json)!;

            Assert.IsNotType<VersionInfo>(record.Payload);
            // The writing side matters as well: a VersionInfo held in an object-typed member is
            // where type names would be emitted under the defaults set above.
            Assert.DoesNotContain("$type", JsonText.ToJson(new OpenRecord { Payload = new VersionInfo() }));
        }
        finally
        {
            Newtonsoft.Json.JsonConvert.DefaultSettings = previous;
        }
    }
}
